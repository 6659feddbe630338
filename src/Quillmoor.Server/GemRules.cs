using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>Gem spending and the lucky-chest payout. Prices are the server's; the reply is the new balance.</summary>
internal static class GemRules
{
    // The best lucky chest pays this when the player owns every theme.
    private const int BestPrizeGems = 200;
    private const int GemChests = 8;

    public static useGemsResponse UseGems(PlayerData p, useGemsRequest r, gameConfig cfg)
    {
        if ((r.hammers ? 1 : 0) + (r.randomTheme ? 1 : 0) + (r.luckyChest ? 1 : 0) != 1)
            throw new FunctionError("A gem request buys hammers, buys a theme or reports the lucky chests, one at a time.");

        if (r.hammers)
        {
            Spend(p, cfg.hammerCost);
        }
        else if (r.randomTheme)
        {
            if (!DigRules.IsTheme(r.theme)) throw new FunctionError("No such theme.");
            if (p.unlockedThemes.Contains(r.theme)) throw new FunctionError("Theme already owned.");
            Spend(p, cfg.randomThemeCost);
            p.unlockedThemes = [.. p.unlockedThemes, r.theme];
        }
        else
        {
            if (p.keys < 3) throw new FunctionError("Not enough keys for the lucky chests.");
            p.gems = DigRules.Plus(p.gems, Math.Clamp(r.gems, 0, LuckyChestsCap(cfg, p)));
            if (r.foundTheme && DigRules.IsTheme(r.theme) && !p.unlockedThemes.Contains(r.theme))
                p.unlockedThemes = [.. p.unlockedThemes, r.theme];
            p.keys = 0;
        }
        return new useGemsResponse { gems = p.gems };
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

    private static void Spend(PlayerData p, int price)
    {
        price = Math.Max(0, price);
        if (p.gems < price) throw new FunctionError("Not enough gems.");
        p.gems -= price;
    }
}
