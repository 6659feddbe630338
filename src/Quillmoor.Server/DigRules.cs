using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>
/// The next-treasure exchange: the server applies what the finished dig earned, within what it issued for that
/// dig, and chooses the next one so that the client's board can hold it.
/// </summary>
internal static class DigRules
{
    public const int Themes = 9;
    public const int ScriptedDigs = 5;
    private const int Squares = 12;
    // The client adds 2 to 4 rocks without pieces, one more per rarity step.
    private const int MostExtraRocks = 4;

    // The first five digs follow the client's own script whatever the server says: it picks a treasure of the
    // row's rarity and buries the row's gems, key and chest.
    private static readonly int[] ScriptRarity = [0, 0, 0, 1, 1];
    private static readonly int[] ScriptGems = [1, 3, 2, 3, 1];
    private static readonly bool[] ScriptKey = [true, false, true, false, true];
    private static readonly bool[] ScriptChest = [false, false, true, false, false];
    private static readonly int[] ScriptExtraRocks = [0, 0, 0, 1, 1];

    /// <summary>
    /// Answers one request. A claim is applied once, and only to the dig it names: the same claim sent again while
    /// the dig issued for it is still open, or a claim for another treasure than the open dig's, gets the open dig
    /// back with nothing applied. A request that claims nothing gets the open dig, if any.
    /// </summary>
    public static NextTreasureResponse NextTreasure(Account a, nextTreasureRequest req, string claimHash, gameConfig cfg, ServerTuning tuning, Random rng)
    {
        if (req.claiming && a.Dig != null && Claims(a.Dig, req))
        {
            if (a.LastClaim != $"{claimHash}:{a.Dig.seq}")
            {
                ApplyClaim(a.Player, a.Dig, req, cfg);
                a.Dig = Issue(a, tuning, rng);
                a.LastClaim = $"{claimHash}:{a.Dig.seq}";
            }
        }
        else if (a.Dig == null)
        {
            a.Dig = Issue(a, tuning, rng);
        }
        return Reply(a);
    }

    // The client digs the server's treasure, except in the scripted digs, where it picks one of the row's rarity.
    private static bool Claims(OpenDig d, nextTreasureRequest req) =>
        req.treasure == d.treasure || d.onboardingRow is >= 0 and < ScriptedDigs
            && TreasureCatalogue.IsValidIndex(req.treasure) && TreasureCatalogue.RarityOf(req.treasure) == ScriptRarity[d.onboardingRow];

    public static NextTreasureResponse Reply(Account a)
    {
        var d = a.Dig!;
        return new NextTreasureResponse
        {
            currentTreasure = new CurrentTreasure
            {
                gems = d.gems,
                keys = d.keys,
                treasure = d.treasure,
                rarity = TreasureCatalogue.RarityOf(d.treasure),
                money = d.money,
                chest = d.chest,
            },
            playerData = a.Player,
        };
    }

    public static void ApplyClaim(PlayerData p, OpenDig d, nextTreasureRequest req, gameConfig cfg)
    {
        var row = d.onboardingRow;
        var scripted = row is >= 0 and < ScriptedDigs;

        // In a scripted dig the treasure the device picked counts, when it is of the row's rarity.
        var found = scripted
            ? TreasureCatalogue.IsValidIndex(req.treasure) && TreasureCatalogue.RarityOf(req.treasure) == ScriptRarity[row]
            : req.treasure == d.treasure;
        var completed = req.found && found;
        // The video at the end of a completed dig doubles the gems it found, as far as the dig issued them.
        var digGems = Math.Clamp(req.gems, 0, MostGems(d));
        p.gems = Plus(p.gems, Math.Max(0, digGems * (completed && req.doubleGems ? 2 : 1) - d.gemsAdvanced));
        p.keys = Plus(p.keys, Math.Clamp(req.keys, 0, d.keys == 1 || scripted && ScriptKey[row] ? 1 : 0));

        var chestBuried = d.chest == 0 || scripted && ScriptChest[row];
        if (req.chest && chestBuried)
        {
            // A chest pays a theme or gems, never both; the video multiplies gems by ten.
            if (IsTheme(req.chestTheme) && !p.unlockedThemes.Contains(req.chestTheme))
                p.unlockedThemes = [.. p.unlockedThemes, req.chestTheme];
            else
                p.gems = Plus(p.gems, Math.Clamp(req.chestGems, 0, Math.Max(0, 10 * 5 * cfg.chestAmountGems)));
        }

        var money = float.IsFinite(req.money) ? Math.Clamp(req.money, 0f, d.money) : 0f;
        p.money = AddMoney(p.money, money);

        if (completed)
        {
            var index = scripted ? req.treasure : d.treasure;
            var name = TreasureCatalogue.NameOf(index);
            var rarity = TreasureCatalogue.RarityOf(index);
            if (p.treasures.Any(t => t.name == name && t.rarity == rarity))
                p.gems = Plus(p.gems, DuplicatePrize(cfg, rarity) * (req.doubleGems ? 2 : 1));
            else
                p.treasures = [.. p.treasures, new TreasureData(name, rarity)];
        }
        p.treasuresPlayed = Plus(p.treasuresPlayed, 1);
    }

    /// <summary>The most gems a dig can credit: what it issued, or what the scripted row buries.</summary>
    public static int MostGems(OpenDig d) =>
        d.onboardingRow is >= 0 and < ScriptedDigs ? Math.Max(d.gems, ScriptGems[d.onboardingRow]) : d.gems;

    /// <summary>A count that stops at the largest integer instead of turning negative.</summary>
    public static int Plus(int count, int more) => (int)Math.Clamp((long)count + more, int.MinValue, int.MaxValue);

    /// <summary>Gems paid for a treasure the player already has.</summary>
    public static int DuplicatePrize(gameConfig cfg, int rarity) => Math.Max(0, rarity switch
    {
        0 => cfg.bronzePrize,
        1 => cfg.silverPrize,
        _ => cfg.goldPrize,
    });

    public static bool IsTheme(int theme) => theme is >= 0 and < Themes;

    /// <summary>Money is kept to the cent, summed in decimal so repeated small wins do not drift.</summary>
    public static float AddMoney(float balance, float amount) => (float)Math.Round((decimal)balance + (decimal)amount, 2);

    public static OpenDig Issue(Account a, ServerTuning t, Random rng)
    {
        var p = a.Player;
        int index;
        do index = rng.Next(TreasureCatalogue.Count);
        while (index == a.LastIndex);
        a.LastIndex = index;

        var rarity = TreasureCatalogue.RarityOf(index);
        var row = p.treasuresPlayed is >= 0 and < ScriptedDigs ? p.treasuresPlayed : -1;
        var min = Math.Max(0, At(t.gemsMin, rarity, 1));
        var max = Math.Max(min, At(t.gemsMax, rarity, min));
        var d = new OpenDig
        {
            seq = (a.Dig?.seq ?? 0) + 1,
            treasure = index,
            onboardingRow = row,
            gems = rng.Next(min, max + 1),
            // With three keys held the client buries none, so none is offered.
            keys = p.keys < 3 && rng.Next(100) < t.keyChance ? 1 : 0,
            chest = rng.Next(100) < t.chestChance ? 0 : 1,
            money = rng.Next(100) < t.moneyChance ? Money(t, rng) : 0f,
        };
        if (!Fits(index, row, d.money > 0, d.keys == 1)) d.keys = 0;
        if (!Fits(index, row, d.money > 0, false)) d.money = 0;
        return d;
    }

    /// <summary>
    /// Whether the board has a square for everything the client places without looking: the pieces, the extra
    /// rocks, and money and a key when neither ends up under a rock.
    /// </summary>
    public static bool Fits(int index, int row, bool money, bool key)
    {
        var scripted = row is >= 0 and < ScriptedDigs;
        var pieces = scripted ? TreasureCatalogue.PieceCounts.Max() : TreasureCatalogue.PiecesOf(index);
        var rocks = scripted ? ScriptExtraRocks[row] : MostExtraRocks + TreasureCatalogue.RarityOf(index);
        var keyPlaced = key || scripted && ScriptKey[row];
        return pieces + rocks + (money ? 1 : 0) + (keyPlaced ? 1 : 0) <= Squares;
    }

    private static float Money(ServerTuning t, Random rng)
    {
        var low = Math.Max(0.01, t.moneyMin);
        var high = Math.Max(low, t.moneyMax);
        return (float)Math.Round(low + rng.NextDouble() * (high - low), 2);
    }

    private static int At(int[] values, int i, int fallback) => i < values.Length ? values[i] : fallback;
}
