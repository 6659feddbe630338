/*
 * Checks the layout of seeded boards against recorded text. Each case gives DigBoard a seed and a
 * count of digs played, calls layOut with what to bury, then walks squares 1 to 12 through
 * inSquare and has describe turn each object into a short string. The joined strings must equal
 * the pinned line exactly, so a changed draw, a new order of objects within a square or another
 * number format fails the case.
 */
using System.Globalization;
using Quillmoor.dig;

namespace Quillmoor.Tests.dig;

/// <summary>
/// A handful of seeded boards, pinned object by object: square, kind, signed number, position, rotation and
/// amount. The layout's draws (rotation, rocks, scatter, money, decoys) come in a fixed order; reordering
/// them, or moving the board code and changing what it does, changes these lines.
/// </summary>
public sealed class PinnedBoardTests : DigTest
{
    // Bronze, silver and gold of two treasures, with four, five and six pieces.
    private static readonly int[] Pieces = [4, 5, 6, 4, 5, 6];

    /// <summary>
    /// The treasure argument picks an entry of Pieces: 5 asks for six pieces, and the gold board
    /// has treasure in squares 1, 3, 7, 8, 11 and 12. In these lines a negative number goes with a
    /// rock in the same square, as in "2 Treasure -2" beside "2 Rock 2", while a Fake carries 0.
    /// The onboarding boards do not simply follow the counts passed in: the first asks for no gems
    /// and no keys and still holds one of each.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, float, int, string> Boards => new()
    {
        // case, seed, played, treasure, gems, keys, money, chest, the board
        { "first onboarding dig", 3, 0, 0, 0, 0, 0, 0,
            "2 Treasure 2 (0,0) 10 0 | 3 Treasure 3 (0,0) -93 0 | 5 Key 5 (-0.17,-12.32) -57 0 | 7 Treasure 7 (0,0) -10 0 | 11 Treasure 11 (0,0) 18 0 | 12 Gem 12 (0.46,-56.71) 41 0" },
        { "second onboarding dig", 3, 1, 0, 2, 0, 0, 0,
            "2 Treasure -2 (0,0) 10 0 | 2 Rock 2 (0,0) 0 0 | 3 Treasure 3 (0,0) -93 0 | 5 Gem 5 (-0.37,-26.69) -57 0 | 5 Gem 5 (0.46,-56.71) 41 0 | 5 Gem 5 (51.09,2.01) -17 0 | 7 Treasure -7 (0,0) -10 0 | 7 Rock 7 (0,0) 0 0 | 11 Treasure 11 (0,0) 18 0" },
        { "third onboarding dig", 3, 2, 3, 3, 0, 0, 1,
            "2 Treasure -2 (0,0) 108 0 | 2 Rock 2 (0,0) 0 0 | 3 Key 3 (-7.47,-0.17) -46 0 | 4 Gem 4 (-33.34,0.46) -96 0 | 4 Gem 4 (24.73,51.09) 3 0 | 7 Treasure -7 (0,0) 2 0 | 7 Rock 7 (0,0) 0 0 | 9 Treasure 9 (0,0) -63 0 | 11 Treasure -11 (0,0) -1 0 | 11 Rock 11 (0,0) 0 0 | 12 Chest 12 (0,-12) -17 0" },
        { "fourth onboarding dig", 3, 3, 1, 3, 1, 0, 0,
            "2 Treasure -2 (0,0) 10 0 | 2 Rock 2 (0,0) 0 0 | 3 Treasure 3 (0,0) -93 0 | 5 Treasure -5 (0,0) -1 0 | 5 Rock 5 (0,0) 0 0 | 6 Key 6 (2.97,20.12) 24 0 | 7 Treasure -7 (0,0) -10 0 | 7 Rock 7 (0,0) 0 0 | 11 Treasure 11 (0,0) 18 0 | 12 Gem -12 (0.21,-26.17) 41 0 | 12 Gem -12 (23.58,0.93) -17 0 | 12 Gem -12 (21.41,9.65) 67 0 | 12 Rock 12 (0,0) 0 0" },
        { "fifth onboarding dig", 3, 4, 4, 3, 1, 0, 0,
            "2 Treasure 2 (0,0) 108 0 | 3 Treasure -3 (0,0) -28 0 | 3 Rock 3 (0,0) 0 0 | 4 Gem -4 (-15.39,0.21) -96 0 | 4 Rock 4 (0,0) 0 0 | 5 Fake 0 (0,0) -17 0 | 5 Rock 5 (0,0) 0 0 | 7 Treasure -7 (0,0) 2 0 | 7 Rock 7 (0,0) 0 0 | 9 Treasure 9 (0,0) -63 0 | 11 Treasure -11 (0,0) -1 0 | 11 Rock 11 (0,0) 0 0 | 12 Key 12 (11.41,23.58) 3 0" },
        { "ordinary bronze", 11, 20, 0, 3, 1, 0.25f, 1,
            "1 Treasure 1 (0,0) 10 0 | 3 Money -3 (0.2,5.11) 96 0.25 | 3 Rock 3 (0,0) 0 0 | 4 Gem -4 (-8.95,13.23) -52 0 | 4 Gem -4 (-0.98,-15.62) -79 0 | 4 Gem -4 (22.65,-16.39) -66 0 | 4 Rock 4 (0,0) 0 0 | 6 Treasure -6 (0,0) 16 0 | 6 Rock 6 (0,0) 0 0 | 7 Treasure -7 (0,0) 82 0 | 7 Rock 7 (0,0) 0 0 | 10 Fake 0 (0,0) 4 0 | 10 Rock 10 (0,0) 0 0 | 11 Key 11 (26.99,16.32) -20 0 | 12 Treasure 12 (0,0) 22 0" },
        { "ordinary silver", 12, 20, 4, 2, 0, 0.5f, 0,
            "1 Chest -1 (0,-12) 25 0 | 1 Rock 1 (0,0) 0 0 | 2 Treasure -2 (0,0) -61 0 | 2 Rock 2 (0,0) 0 0 | 3 Treasure -3 (0,0) -57 0 | 3 Rock 3 (0,0) 0 0 | 4 Treasure 4 (0,0) 64 0 | 5 Money 5 (-27.01,29.08) 28 0.5 | 6 Rock 6 (0,0) 0 0 | 7 Rock 7 (0,0) 0 0 | 8 Treasure -8 (0,0) -83 0 | 8 Rock 8 (0,0) 0 0 | 9 Gem -9 (-12.64,19.97) -48 0 | 9 Gem -9 (28.24,3.54) -23 0 | 9 Rock 9 (0,0) 0 0 | 10 Fake 0 (0,0) -59 0 | 10 Rock 10 (0,0) 0 0 | 11 Rock 11 (0,0) 0 0 | 12 Treasure 12 (0,0) 101 0" },
        { "ordinary gold", 13, 20, 5, 4, 1, 1.1f, 1,
            "1 Treasure 1 (0,0) 53 0 | 2 Rock 2 (0,0) 0 0 | 3 Treasure -3 (0,0) 85 0 | 3 Rock 3 (0,0) 0 0 | 4 Money 4 (4.67,-25.94) -80 1.1 | 5 Rock 5 (0,0) 0 0 | 6 Rock 6 (0,0) 0 0 | 7 Treasure 7 (0,0) -34 0 | 8 Treasure -8 (0,0) -102 0 | 8 Rock 8 (0,0) 0 0 | 9 Key -9 (1.49,-11.13) -70 0 | 9 Rock 9 (0,0) 0 0 | 10 Gem -10 (17.94,-15.57) 15 0 | 10 Gem -10 (-9.67,-0.89) -38 0 | 10 Gem -10 (3.41,14.68) 57 0 | 10 Gem -10 (-15.41,15.6) 35 0 | 10 Rock 10 (0,0) 0 0 | 11 Treasure 11 (0,0) 16 0 | 12 Treasure -12 (0,0) 11 0 | 12 Rock 12 (0,0) 0 0" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void a_seeded_board_is_laid_out_object_for_object_as_pinned(string name, int seed, int played, int treasure,
        int gems, int keys, float money, int chest, string pinned)
    {
        var b = new DigBoard(Pieces, seed, played);
        b.layOut(treasure, gems, keys, money, chest);
        // Squares are visited by number, but within a square the order is the one inSquare
        // returns, so that order is pinned as well. An empty square adds no text: the first board
        // goes straight from square 3 to square 5.
        var laid = string.Join(" | ", Enumerable.Range(1, 12).SelectMany(m => b.inSquare(m).Select(i => describe(m, i))));
        // The message carries the whole board as laid, where Assert.Equal would shorten strings
        // this long around the first difference.
        Assert.True(pinned == laid, $"{name}:\n{laid}");
    }

    private static string describe(int square, BuriedItem i)
    {
        // Position and rotation are read relative to the parent, so where the square itself lies
        // does not enter the text.
        var p = i.transform.localPosition;
        var r = i.transform.localEulerAngles.Z;
        // The invariant culture keeps the decimal point on machines that write a comma. The 0.##
        // format rounds to two decimals and drops trailing zeros, so 0.50 prints as 0.5 and a
        // whole number prints without a point.
        return string.Create(CultureInfo.InvariantCulture, $"{square} {i.itemType} {i.squareNumber} ({p.X:0.##},{p.Y:0.##}) {r:0.##} {i.amount:0.##}");
    }
}
