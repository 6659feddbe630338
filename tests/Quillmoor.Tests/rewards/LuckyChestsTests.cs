/*
 * Checks the lucky chests game, from laying out nine prizes to reporting the winnings.
 * LuckyChestsTests and LuckyChestsEndingTests drive the controller in a small rig with no server,
 * while LuckyChestsSceneTests plays it inside the whole game against a scripted one. The expected
 * layout is worked out by repeating the seeded draws in the same order, so a change in the order
 * or number of draws breaks the comparison. Pressing a chest spends a key and starts an opening of
 * about a second, so tests run the world between presses. The game's end, its report and the retry
 * are then checked by time and by what is stored.
 */
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.scenes;
using Quillmoor.Tests.flow;

namespace Quillmoor.Tests.rewards;

public class LuckyChestsTests
{
    private readonly RewardRig _rig = new();
    private readonly LuckyChestsController _lucky;

    public LuckyChestsTests()
    {
        _lucky = _rig.Root.AddComponent<LuckyChestsController>();
        LuckyChestsScene.Build(_rig.Root.transform, _lucky);
    }

    /// <summary>
    /// Chests are numbered from 1 to 9, while the arrays of prizes start at 0: chest n is entry n -
    /// 1.
    /// </summary>
    private LuckyChest chest(int n) => _lucky.chestsContainer!.Find("LuckyChest" + n)!.gameObject.GetComponent<LuckyChest>()!;

    private (int type, int gems)[] prizes() => [.. Enumerable.Range(1, 9).Select(n => (chest(n).type, chest(n).amountG))];

    /// <summary>What the seeded source must lay out: the chest order, the theme, the key count, then each gem chest's two draws.</summary>
    private (int type, int gems)[] expected(int[] locked, int maxKeys, int chance, int big, int small)
    {
        // Starts a fresh source with the sequence the controller is given, so the draws below must
        // match the controller's one for one.
        var draws = RewardRig.Draws();
        var pool = Enumerable.Range(1, 9).ToList();
        var order = new List<int>();
        while (pool.Count > 0)
        {
            // Draws a position in the shrinking pool, not a chest number, so no chest comes twice.
            // If the first draw is 3, chest 4 heads the order, and another 3 then picks chest 5.
            int at = draws.Next(0, pool.Count);
            order.Add(pool[at]);
            pool.RemoveAt(at);
        }
        var laid = new (int, int)[9];
        int next = 0;
        if (locked.Length > 0)
        {
            // The result is dropped because the layout does not say which theme is won, but the
            // draw must still be made or the later ones would be out of step.
            draws.Next(0, locked.Length);
            laid[order[next++] - 1] = (LuckyChest.Theme, 0);
        }
        else laid[order[next++] - 1] = (LuckyChest.Gems, 200);
        // The upper bound is exclusive, so there are 0 to maxKeys keys. One chest is already taken
        // by the best prize, so maxKeys may be 8 at most. With 8 keys drawn, no gem chest is left.
        int keys = draws.Next(0, maxKeys + 1);
        for (int k = 0; k < keys; k++) laid[order[next++] - 1] = (LuckyChest.Key, 0);
        while (next < 9)
        {
            // A big win needs exactly 1 from a draw below chance, so a chance of 5 gives one in
            // five. With a chance of 0 nothing is drawn and the small bound is used.
            int bound = (chance > 0 ? draws.Next(0, chance) : 0) == 1 ? big : small;
            int r = bound > 5 ? draws.Next(5, bound) : 5;
            // Rounds to the nearest five: 12 gives 10 and 13 gives 15. With a bound of 30 the draw
            // stops at 29, which rounds up to 30, so the bound itself can be won.
            laid[order[next++] - 1] = (LuckyChest.Gems, 5 * (int)Math.Round(r / 5.0, MidpointRounding.ToEven));
        }
        return laid;
    }

    [Theory]
    [InlineData(2, 5, 100, 30)]
    [InlineData(0, 5, 100, 30)]
    [InlineData(8, 2, 60, 50)]
    public void Every_prize_is_placed_when_the_screen_opens_in_the_order_of_the_draws(int maxKeys, int chance, int big, int small)
    {
        (_rig.Tuning.luckyMaxAmountKeys, _rig.Tuning.luckyChanceOfBigWin, _rig.Tuning.luckyMaxAmountBigWin, _rig.Tuning.luckyMaxAmountSmallWin) =
            (maxKeys, chance, big, small);
        // The tuning is read as the chests are laid out, so it has to be set before this call.
        _lucky.startChests();

        var laid = prizes();
        // Themes 1 to 8 are passed as still locked, as the player starts with theme 0 alone.
        Assert.Equal(expected([1, 2, 3, 4, 5, 6, 7, 8], maxKeys, chance, big, small), laid);
        Assert.Single(laid, p => p.type == LuckyChest.Theme);
        Assert.All(laid.Where(p => p.type == LuckyChest.Gems), p => Assert.True(p.gems % 5 == 0 && p.gems >= 5 && p.gems <= Math.Max(big, small)));
        Assert.Equal(_lucky.themeToWin, PlayerPrefs.GetInt("ThemeLuckyChests", -1));
        Assert.True(_lucky.bestRewardTheme!.activeSelf);
        Assert.False(_lucky.bestRewardGem!.activeSelf);
        Assert.True(_lucky.luckyChestsPopup!.activeSelf);
        Assert.Equal((3, true, true, true), (_lucky.availableKeys, _lucky.key1!.activeSelf, _lucky.key2!.activeSelf, _lucky.key3!.activeSelf));
    }

    [Fact]
    public void With_every_theme_owned_the_best_chest_holds_200_gems()
    {
        // Owning themes 0 to 8 leaves none to win, so the best chest takes the 200 gems and the
        // draw for a theme is left out.
        PlayerDataController.player.unlockedThemes = [.. Enumerable.Range(0, 9)];
        _lucky.startChests();
        Assert.Equal(expected([], 2, 5, 100, 30), prizes());
        Assert.Contains((LuckyChest.Gems, 200), prizes());
        // The default of 0 differs from the expected -1, so the check passes only if -1 was really
        // written.
        Assert.Equal(-1, PlayerPrefs.GetInt("ThemeLuckyChests", 0));
        Assert.True(_lucky.bestRewardGem!.activeSelf);
        Assert.False(_lucky.bestRewardTheme!.activeSelf);
    }

    [Fact]
    public void A_key_found_with_the_last_key_comes_back_to_the_third_slot_and_no_offer_is_made()
    {
        _lucky.startChests();
        var keyChest = Enumerable.Range(1, 9).Select(chest).First(c => c.type != LuckyChest.Key);
        // Turns a known chest into a key chest after the layout, so the test does not depend on
        // where or whether the draws placed one.
        keyChest.setKey();
        // Keeps to gem chests, so the first two keys bring back no key and the chest prepared
        // above is opened with the last one.
        var others = Enumerable.Range(1, 9).Select(chest).Where(c => c != keyChest && c.type != LuckyChest.Key && c.type != LuckyChest.Theme).Take(2).ToList();

        others[0].pressed();
        others[1].pressed();
        // The second chest is pressed while the first is still opening, and that press must be
        // ignored. It is accepted after 1.05 s.
        Assert.False(others[1].discovered);
        _rig.World.RunFor(1.05);
        others[1].pressed();
        _rig.World.RunFor(1.05);
        keyChest.pressed();
        Assert.Equal(0, _lucky.availableKeys);
        _rig.World.RunFor(1.05);

        // The key comes back only once its chest has opened. Keys are used up from the first slot,
        // so a single key shows in the third slot with the second dark.
        Assert.Equal(1, _lucky.availableKeys);
        Assert.True(_lucky.key3!.activeSelf);
        Assert.False(_lucky.key2!.activeSelf);
        Assert.False(_lucky.getMoreKeys!.activeSelf);
        Assert.True(_lucky.keysContainer!.activeSelf);
    }

    [Fact]
    public void Out_of_keys_the_offer_shows_once_then_the_game_ends_by_itself_and_waits_for_the_server()
    {
        // With no keys in the chests there are eight gem chests and a theme, enough for the three
        // presses before the offer and the three after it.
        _rig.Tuning.luckyMaxAmountKeys = 0;
        _lucky.startChests();
        var gemChests = Enumerable.Range(1, 9).Select(chest).Where(c => c.type == LuckyChest.Gems).ToList();
        foreach (var c in gemChests.Take(3))
        {
            c.pressed();
            _rig.World.RunFor(1.05);
        }
        _rig.World.RunFor(0.5);
        Assert.True(_lucky.getMoreKeys!.activeSelf);
        Assert.False(_lucky.keysContainer!.activeSelf);
        // The stored gems are the sum of the three opened chests, so what was won is already
        // recorded when the offer shows.
        Assert.Equal(gemChests.Take(3).Sum(c => c.amountG), PlayerPrefs.GetInt("GemsLuckyChests", 0));

        // The video's reward, as its success gives it.
        _lucky.availableKeys = 3;
        _lucky.uncoveredChests = 9;
        _lucky.updateKeysUI();
        Assert.False(_lucky.getMoreKeys.activeSelf);
        foreach (var c in gemChests.Skip(3).Take(3))
        {
            c.pressed();
            _rig.World.RunFor(1.05);
        }
        // The second time the keys run out, the offer must stay hidden.
        Assert.False(_lucky.getMoreKeys.activeSelf);
        Assert.Equal(0, _lucky.availableKeys);

        // The game ends 1.2 s after the last key; with no server to confirm the report, the screen stays with a retry.
        PlayerDataController.player.keys = 3;
        _rig.World.RunFor(3);
        // The ending takes away the keys set just above, even though the report never gets
        // through.
        Assert.Equal(0, _rig.Keys.collectedKeys);
        Assert.True(_lucky.luckyChestsPopup!.activeSelf);
        Assert.True(_lucky.continueButton!.activeSelf);
        // Chests that were not opened are faded to 0.3 once the game is over.
        Assert.All(Enumerable.Range(1, 9).Select(chest).Where(c => !c.discovered), c => Assert.Equal(0.3f, c.chest!.color.a, 3));
    }
}

/// <summary>The lucky chests in the whole main scene, against the scripted server.</summary>
public class LuckyChestsSceneTests
{
    [Fact]
    public void No_thanks_pressed_while_the_last_chests_gems_still_fly_reports_them_too()
    {
        using var game = new GameHarness();
        game.Tuning.adsBetweenDigs = 0;
        // Without key chests, three presses are sure to use up the three keys, and at least three
        // chests hold gems.
        game.Tuning.luckyMaxAmountKeys = 0;
        game.Backend.Player.keys = 3;
        game.Start().RunToLobby();
        game.RunFor(2.1);
        var lucky = LuckyChestsController.instance;
        // Set before the dig is claimed, so the answer is ready when the report comes. It spends
        // the keys on the server's side, as an accepted report would.
        game.Backend.Answer("Quillmoor-useGems", _ =>
        {
            game.Backend.Player.keys = 0;
            return Quillmoor.Wire.WireJson.Write(new Quillmoor.Wire.useGemsResponse { gems = game.Backend.Player.gems });
        });
        game.Dig.claimGems();
        Assert.True(game.RunUntil(() => lucky.luckyChestsPopup!.activeSelf), "no lucky chests");

        var chests = Enumerable.Range(1, 9).Select(n => lucky.chestsContainer!.Find("LuckyChest" + n)!.gameObject.GetComponent<LuckyChest>()!)
            .Where(c => c.type == LuckyChest.Gems).Take(3).ToList();
        foreach (var c in chests.Take(2))
        {
            c.pressed();
            game.RunFor(1.05);
        }
        // The last key: the offer of more comes at 0.7 s, while the chest's gems land at about 1 s.
        chests[2].pressed();
        Assert.True(game.RunUntil(() => lucky.getMoreKeys!.activeSelf), "no offer of more keys");
        // Pressed as soon as the offer shows, while the third chest's gems are still in flight.
        // The report must wait for them or count them, as its total has to include all three
        // chests.
        lucky.ContinuePressed();
        game.RunUntilCalls("Quillmoor-useGems", 1);

        Assert.Equal(chests.Sum(c => c.amountG), game.Backend.Last<Quillmoor.Wire.useGemsRequest>("Quillmoor-useGems").gems);
    }

    [Fact]
    public void A_report_the_server_refuses_leaves_the_screen_waiting_with_the_keys_unspent_until_a_retry_goes_through()
    {
        using var game = new GameHarness();
        game.Tuning.adsBetweenDigs = 0;
        game.Backend.Player.keys = 3;
        game.Start().RunToLobby();
        game.RunFor(2.1);
        var lucky = LuckyChestsController.instance;
        // Kept so that a new dig can be recognised: the same object means the game has not moved
        // on, and a different one means it has.
        var board = game.Dig.artifact;
        game.Backend.Answer("Quillmoor-useGems", _ => Quillmoor.Tests.flow.ScriptedBackend.Error("Not enough keys for the lucky chests."));
        game.Dig.claimGems();
        Assert.True(game.RunUntil(() => lucky.luckyChestsPopup!.activeSelf), "no lucky chests");

        lucky.ContinuePressed();
        game.RunUntilCalls("Quillmoor-useGems", 1);
        // Two more seconds give a wrong step forward time to show: the screen must stay, the retry
        // must be offered, and the server's keys must still be 3.
        game.RunFor(2);
        Assert.True(lucky.luckyChestsPopup!.activeSelf);
        Assert.True(lucky.continueButton!.activeSelf);
        Assert.Same(board, game.Dig.artifact);
        Assert.Equal(3, game.Backend.Player.keys);

        // Replaces the refusal with an acceptance before the retry is made.
        game.Backend.Answer("Quillmoor-useGems", _ =>
        {
            game.Backend.Player.keys = 0;
            return Quillmoor.Wire.WireJson.Write(new Quillmoor.Wire.useGemsResponse { gems = game.Backend.Player.gems });
        });
        Quillmoor.shell.PopupsManager.instance.errorPopup!.SetActive(false);
        lucky.retryReport();
        Assert.True(game.RunUntil(() => game.Dig.artifact != board), "no board after the retry");
        game.RunFor(2);
        Assert.False(lucky.luckyChestsPopup.activeSelf);
        // One refused report and one accepted one: neither the waiting nor the retry sends any
        // extra.
        Assert.Equal(2, game.Backend.Count("Quillmoor-useGems"));
    }
}

public class LuckyChestsEndingTests
{
    private readonly RewardRig _rig = new();
    private readonly LuckyChestsController _lucky;

    public LuckyChestsEndingTests()
    {
        _lucky = _rig.Root.AddComponent<LuckyChestsController>();
        LuckyChestsScene.Build(_rig.Root.transform, _lucky);
    }

    private LuckyChest chest(int n) => _lucky.chestsContainer!.Find("LuckyChest" + n)!.gameObject.GetComponent<LuckyChest>()!;

    [Fact]
    public void A_key_won_with_the_last_extra_key_and_spent_at_once_ends_the_game_once_after_its_chest()
    {
        // No chest holds a key by the draws, so the one set by hand below is the only key that can
        // come back.
        _rig.Tuning.luckyMaxAmountKeys = 0;
        _lucky.startChests();
        var gems = Enumerable.Range(1, 9).Select(chest).Where(c => c.type == LuckyChest.Gems).ToList();
        gems[0].setKey();
        (_lucky.availableKeys, _lucky.uncoveredChests) = (1, 9);
        _lucky.updateKeysUI();

        gems[0].pressed();
        // The chest gives its key back within 1.02 s, before the 1.2 s wait begun by spending the
        // last key is over.
        _rig.World.RunFor(1.02);
        Assert.Equal(1, _lucky.availableKeys);
        gems[1].pressed();
        // The wait begun by the first run-out passes without ending the game: the end (and its report, refused here for
        // want of a server, 1.5 s later) comes 1.2 s after the last key, not before.
        _rig.World.RunFor(2.3);
        // This is 3.32 s after the first press. An ending from the first run-out would have been
        // reported and refused at 1.2 + 1.5 = 2.7 s and would show the button by now.
        Assert.False(_lucky.continueButton!.activeSelf);
        // The second press came at 1.02 s, so its report is refused at 1.02 + 1.2 + 1.5 = 3.72 s.
        // This run ends at 3.92 s, just after it.
        _rig.World.RunFor(0.6);
        // Only the second chest counts towards the gems, as the first one held the key.
        Assert.Equal(gems[1].amountG, PlayerPrefs.GetInt("GemsLuckyChests", 0));
        // Reported once (with no server here, refused once): the retry waits; no second report follows.
        Assert.True(_lucky.continueButton.activeSelf);
        _rig.World.RunFor(3);
        Assert.True(_lucky.luckyChestsPopup!.activeSelf);
    }
}
