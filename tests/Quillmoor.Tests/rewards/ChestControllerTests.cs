/*
 * Tests what ChestController draws, shows and pays for a found chest. The constructor adds the
 * controller to the rig's root and lets ChestScene build the objects it shows; each test sets
 * tuning, preferences or owned themes before chestFound, because the draw depends on them. Control
 * then goes from chestFound, which decides theme and gems, through showPrize, which opens the
 * matching panel, to a claim or gem call that pays and closes the popup.
 */
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.scenes;

namespace Quillmoor.Tests.rewards;

public class ChestControllerTests
{
    private readonly RewardRig _rig = new();
    private readonly ChestController _chest;

    public ChestControllerTests()
    {
        _chest = _rig.Root.AddComponent<ChestController>();
        ChestScene.Build(_rig.Root.transform, _chest);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(2, 4)]
    [InlineData(9, 1)]
    public void The_draws_come_in_order_theme_then_odds_then_gems(int odds, int gems)
    {
        (_rig.Tuning.chestThemeOdds, _rig.Tuning.chestAmountGems) = (odds, gems);
        // Zero marks the first chest as already spent; otherwise the theme would be certain and
        // the odds untested.
        PlayerPrefs.SetInt("FirstChest", 0);
        PlayerDataController.player.unlockedThemes = [0, 3];
        var draws = RewardRig.Draws();
        int[] left = [1, 2, 4, 5, 6, 7, 8];

        for (int chest = 0; chest < 6; chest++)
        {
            _chest.chestFound();
            // Both generators stay in step only if the numbers are taken in the controller's order
            // and with the same bounds. With odds 4 the draw is 1 to 3 and 1 wins, one in three;
            // odds 2 can draw only 1. Gems of 4 pay 5 to 20 in steps of five. Nothing is claimed,
            // so left holds for all six chests.
            int theme = left[draws.Next(0, left.Length)];
            bool win = odds > 1 && draws.Next(1, odds) == 1;
            int amount = 5 * (gems + 1 > 1 ? draws.Next(1, gems + 1) : 1);
            Assert.Equal((theme, win, amount), (_chest.themeToUnlock, _chest.themeWin, _chest.amountGems));
            Assert.Equal("FOUND " + amount + " GEMS!", _chest.gemsText!.text);
            Assert.True(_chest.bestReward!.activeSelf);
            Assert.Equal(_rig.Themes.getColorFromID(theme), _chest.bestRewardThemeColor!.color);
        }
        if (odds == 2) Assert.True(_chest.themeWin);
    }

    [Fact]
    public void The_first_chest_pays_a_theme_whatever_the_odds_and_only_once()
    {
        // By the odds alone a theme would come about once in 999 chests.
        _rig.Tuning.chestThemeOdds = 1000;
        _chest.chestFound();
        Assert.True(_chest.themeWin);
        Assert.Equal(0, PlayerPrefs.GetInt("FirstChest", 1));
        _chest.showPrize();
        Assert.True(_chest.themeUI!.activeSelf);
        Assert.False(_chest.gemsUI!.activeSelf);
        Assert.Equal(_chest.themeToUnlock, PlayerPrefs.GetInt("ChestThemeLastTreasure", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("ChestsFoundLastTreasure", 0));

        // Keep: the theme is owned and announced, the one in use stays.
        _chest.claimTheme(false);
        Assert.Contains(_chest.themeToUnlock, PlayerDataController.player.unlockedThemes);
        Assert.Equal(0, _rig.Themes.selectedColor);
        Assert.Equal(_chest.themeToUnlock, PlayerPrefs.GetInt("NewTheme" + Quillmoor.backend.FacebookManager.FBid, -1));
        Assert.False(_chest.chestFoundPopup!.activeSelf);
    }

    [Fact]
    public void A_player_owning_every_theme_gets_gems_even_from_the_first_chest()
    {
        PlayerDataController.player.unlockedThemes = [.. Enumerable.Range(0, 9)];
        // Odds of 2 always win and the first chest is still due, so just the lack of a theme to
        // give leads to gems.
        _rig.Tuning.chestThemeOdds = 2;
        _chest.chestFound();
        Assert.Equal(-1, _chest.themeToUnlock);
        Assert.False(_chest.themeWin);
        Assert.False(_chest.bestReward!.activeSelf);
        _chest.showPrize();
        Assert.True(_chest.gemsUI!.activeSelf);
    }

    [Theory]
    [InlineData(false, 15)]
    [InlineData(true, 150)]
    public void Taking_or_multiplying_credits_the_gems_without_the_dig_tally(bool multiply, int paid)
    {
        PlayerPrefs.SetInt("FirstChest", 0);
        PlayerDataController.player.gems = 40;
        _chest.chestFound();
        // Replaces the drawn result so the sum is known: 15 gems are paid as 15, or as 150 when
        // multiplied, on top of the 40 held.
        _chest.themeWin = false;
        _chest.amountGems = 15;
        _chest.showPrize();
        if (multiply) _chest.multiplyGems();
        else _chest.skippedMultiplyGems();
        Assert.Equal(40 + paid, PlayerDataController.player.gems);
        Assert.Equal(paid, PlayerPrefs.GetInt("ChestGemsLastTreasure", 0));
        Assert.Equal(0, PlayerPrefs.GetInt(GemsController.WonKey, 0));
        Assert.False(_chest.chestFoundPopup!.activeSelf);
    }
}
