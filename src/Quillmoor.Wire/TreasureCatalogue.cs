namespace Quillmoor.Wire;

/// <summary>
/// The treasures the game can bury, in the order the server numbers them. Index 3k is the bronze
/// variant of treasure k, 3k+1 the silver and 3k+2 the gold; all three share the treasure's name.
/// Client and server both read this list, so reordering it breaks saved collections and live digs.
/// </summary>
public static class TreasureCatalogue
{
    public static readonly string[] Names =
    [
        "Sun Amulet", "Moon Mask", "Star Cup", "Tide Crown",
        "Owl Brooch", "Dragon Comb", "Fern Locket", "Lion Shield",
        "Serpent Ring", "Dawn Harp", "Fox Lantern", "Wyrm Horn",
    ];

    /// <summary>How many pieces each treasure is cut into (three to six).</summary>
    public static readonly int[] PieceCounts = [3, 4, 4, 5, 3, 5, 4, 6, 3, 5, 4, 6];

    public static int Count => Names.Length * 3;

    public static bool IsValidIndex(int index) => index >= 0 && index < Count;

    public static string NameOf(int index) => Names[index / 3];

    public static int RarityOf(int index) => index % 3;

    public static int PiecesOf(int index) => PieceCounts[index / 3];
}
