using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>Gem spending and the lucky-chest payout. Prices are the server's; the reply is the new balance.</summary>
internal static class GemRules
{
    // The best lucky chest pays this when the player owns every theme.
    private const int BestPrizeGems = 200;
    private const int GemChests = 8;

    /// <param name="dig">the open dig: a purchase may spend the gems it has credited on the device (which a
    /// hammers or theme request reports in its gems field) before they are claimed</param>
    public static useGemsResponse UseGems(PlayerData p, OpenDig? dig, useGemsRequest r, gameConfig cfg)
    {
        // What the open dig has credited and not yet reported: spendable, and part of the balance the player sees.
        int unreported() => dig == null ? 0 : Math.Max(0, Math.Clamp(r.gems, 0, DigRules.MostGems(dig)) - dig.gemsAdvanced);
        if ((r.hammers ? 1 : 0) + (r.randomTheme ? 1 : 0) + (r.luckyChest ? 1 : 0) != 1)
            throw new FunctionError("A gem request buys hammers, buys a theme or reports the lucky chests, one at a time.");

        if (r.hammers)
        {
            Spend(p, dig, unreported(), cfg.hammerCost);
        }
        else if (r.randomTheme)
        {
            if (!DigRules.IsTheme(r.theme)) throw new FunctionError("No such theme.");
            if (p.unlockedThemes.Contains(r.theme)) throw new FunctionError("Theme already owned.");
            Spend(p, dig, unreported(), cfg.randomThemeCost);
            p.unlockedThemes = [.. p.unlockedThemes, r.theme];
        }
        else
        {
            if (p.keys < 3) throw new FunctionError("Not enough keys for the lucky chests.");
            p.gems = DigRules.Plus(p.gems, Math.Clamp(r.gems, 0, LuckyChestsCap(cfg, p)));
            if (r.foundTheme && DigRules.IsTheme(r.theme) && !p.unlockedThemes.Contains(r.theme))
                p.unlockedThemes = [.. p.unlockedThemes, r.theme];
            p.keys = 0;
            return new useGemsResponse { gems = p.gems };
        }
        return new useGemsResponse { gems = DigRules.Plus(p.gems, unreported()) };
    }

    /// <summary>
    /// The most nine lucky chests can pay: one best prize (200 gems only when no theme is left to win) and at most
    /// eight gem chests, each at most its draw bound taken to the nearest multiple of five.
    /// </summary>
    public static int LuckyChestsCap(gameConfig cfg, PlayerData p)
    {
        var bound = Math.Max(cfg.luckyMaxAmountBigWin, cfg.luckyMaxAmountSmallWin);
        var perChest = bound > 5 ? (int)Math.Round((bound - 1) / 5.0, MidpointRounding.ToEven) * 5 : 5;
        var ownsAll = Enumerable.Range(0, DigRules.Themes).All(p.unlockedThemes.Contains);
        return GemChests * perChest + (ownsAll ? BestPrizeGems : 0);
    }

    private static void Spend(PlayerData p, OpenDig? dig, int unreported, int price)
    {
        price = Math.Max(0, price);
        var shortfall = Math.Max(0, price - p.gems);
        if (shortfall > unreported) throw new FunctionError("Not enough gems.");
        if (shortfall > 0)
        {
            // Taken from the open dig's gems now, so its claim pays them no second time.
            dig!.gemsAdvanced += shortfall;
            p.gems += shortfall;
        }
        p.gems -= price;
    }
}
