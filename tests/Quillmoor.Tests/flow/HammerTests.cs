/*
 * Checks how hammers are spent, run out and are refilled during a dig, and how rock hints are
 * spaced in time. Each test takes a board with a known number of plain rocks from the shared
 * helper, breaks rocks by calling the dig controller directly, and moves game time on to reach the
 * delayed check that follows. The harness returned with the board belongs to the test, which must
 * dispose it. Payments go through the scripted backend, so hammers bought with gems arrive only
 * once frames have run.
 */
using EventCallbacks;
using Quillmoor.ads;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Engine.UI;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

public class HammerTests
{
    /// <summary>A laid-out board whose standing rocks are replaced by <paramref name="rocks"/> plain ones and whose pieces are not all found.</summary>
    private static (GameHarness game, DigController dig, List<GameObject> rocks) board(int rocks)
    {
        var game = new GameHarness();
        // Set before Start, which writes the tuning into the served file; a later change would not
        // reach the game.
        game.Tuning.adsBetweenDigs = 0;
        game.Start().RunToLobby();
        var dig = game.Dig;
        // Whatever start-up left running on the controller is stopped before the board is
        // replaced, so that it does not disturb the state the tests set up.
        dig.StopAllCoroutines();
        var standing = Enumerable.Range(1, rocks).Select(i => new GameObject("Rock" + i)).ToList();
        // The spread builds a separate collection, so a test's rocks[i] keeps its index when the
        // controller drops broken rocks from its own.
        dig.rockObjects = [.. standing];
        dig.foundpieces = 0;
        return (game, dig, standing);
    }

    // What a breaking rock does: spend the hammer, then leave the list of standing rocks.
    private static bool breakRock(DigController dig, GameObject rock)
    {
        // A refused hammer leaves the rock standing: the controller is not told of a break, and
        // the caller sees false.
        if (!dig.useAHammer()) return false;
        dig.rockDestroyed(rock);
        return true;
    }

    /// <summary>
    /// Each of the three hammer slots holds its icon as first child; activeSelf reads the icon's
    /// own switch, whatever its parents' state.
    /// </summary>
    private static int iconsShown(DigController dig) =>
        Enumerable.Range(0, 3).Count(i => dig.hammers.transform.GetChild(i).GetChild(0).gameObject.activeSelf);

    [Fact]
    public void The_after_hammer_check_runs_only_for_the_last_standing_rock_or_the_last_hammer_and_comes_1_5_s_later()
    {
        // With two rocks, the first break leaves 2 hammers and one rock, so no check starts. The
        // second leaves a hammer but no rock, which starts it. The check is still pending at 1.4 s
        // and over at 1.6 s, which brackets the 1.5 s delay.
        var (game, dig, rocks) = board(2);
        using var _ = game;
        Assert.True(breakRock(dig, rocks[0]));
        Assert.Equal((2, 0, 2), (dig.hammerAmount, dig.currentRoutines, iconsShown(dig)));
        Assert.True(breakRock(dig, rocks[1]));
        Assert.Equal(1, dig.currentRoutines);
        game.RunFor(1.4);
        Assert.Equal(1, dig.currentRoutines);
        game.RunFor(0.2);
        Assert.Equal(0, dig.currentRoutines);
        // Pieces are missing and no refill was taken: the done button, and no popup with no rock left.
        Assert.True(dig.doneButton.activeSelf);
        Assert.False(dig.noHammersPopup.activeSelf);
    }

    [Fact]
    public void The_third_hammer_starts_the_check_with_rocks_left_and_a_tap_meanwhile_does_nothing_until_it_has_run()
    {
        // Five rocks and three hammers leave two rocks standing, so here only the empty hammer
        // count can start the check.
        var (game, dig, rocks) = board(5);
        using var _ = game;
        for (int i = 0; i < 3; i++) Assert.True(breakRock(dig, rocks[i]));
        Assert.Equal((0, 1, 0), (dig.hammerAmount, dig.currentRoutines, iconsShown(dig)));

        Assert.False(dig.useAHammer());
        Assert.False(dig.noHammersPopup.activeSelf);
        game.RunFor(1.6);
        Assert.True(dig.noHammersPopup.activeSelf);
        Assert.True(dig.doneButton.activeSelf);

        // Both are hidden by hand so that their return can only come from the next tap, not from
        // the check that has already run.
        dig.noHammersPopup.SetActive(false);
        dig.doneButton.SetActive(false);
        Assert.False(dig.useAHammer());
        Assert.True(dig.noHammersPopup.activeSelf);
        Assert.True(dig.doneButton.activeSelf);
    }

    [Fact]
    public void One_refill_a_dig_from_a_video_and_after_it_is_spent_a_tap_offers_nothing()
    {
        // Eight rocks outlast the first three hammers and the three refilled ones, leaving two, so
        // both checks come from running out of hammers and not of rocks.
        var (game, dig, rocks) = board(8);
        using var _ = game;
        for (int i = 0; i < 3; i++) breakRock(dig, rocks[i]);
        game.RunFor(1.6);
        Assert.True(dig.noHammersPopup.activeSelf);

        dig.noHammersPopup.SetActive(false);
        dig.watchAdForHammers();
        var ads = (FakeAdMediation)AdMediation.Current;
        Assert.True(game.RunUntil(() => ads.Showing == false));
        // Asking for the video gives nothing yet; the hammers come only after it has been watched
        // and frames have run.
        Assert.Equal(0, dig.hammerAmount);
        ads.Watch();
        game.World.Frame();
        game.World.Frame();
        game.World.Frame();
        Assert.Equal((3, true, 3), (dig.hammerAmount, dig.boughtHammers, iconsShown(dig)));
        Assert.False(dig.doneButton.activeSelf);

        for (int i = 3; i < 6; i++) Assert.True(breakRock(dig, rocks[i]));
        game.RunFor(1.6);
        // No chest waits and pieces are missing: the refill taken, the dig is given up.
        dig.noHammersPopup.SetActive(false);
        dig.doneButton.SetActive(false);
        Assert.False(dig.useAHammer());
        Assert.False(dig.noHammersPopup.activeSelf);
        Assert.False(dig.doneButton.activeSelf);
    }

    /// <summary>
    /// The harness sets the refill's price to 30 gems: 40 covers it, and 29 is one short, which
    /// disables the button and halves its opacity.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(29, false)]
    public void Gems_buy_the_refill_only_when_affordable_and_the_hammers_come_with_the_servers_answer(int gems, bool affordable)
    {
        var (game, dig, rocks) = board(6);
        using var _ = game;
        PlayerDataController.player.gems = gems;
        // The scripted useGems reply returns this amount as it is and subtracts nothing, so the
        // balance after payment is set beforehand: 40 - 30 = 10.
        game.Backend.Player.gems = gems - 30;
        for (int i = 0; i < 3; i++) breakRock(dig, rocks[i]);
        game.RunFor(1.6);
        var pay = dig.noHammersPopup.GetComponent<OutOfHammers>()!.gemsButton;
        Assert.Equal(affordable, pay.GetComponent<Button>()!.interactable);
        Assert.Equal(affordable ? 1f : 0.5f, pay.GetComponent<CanvasGroup>()!.alpha);

        dig.useGemsForHammers();
        // The refill is marked as taken as soon as it is asked for, while the hammer count stays 0
        // until the reply is handed over.
        Assert.Equal(affordable, dig.boughtHammers);
        Assert.Equal(0, dig.hammerAmount);
        if (!affordable)
        {
            // Frames are run first, so that a request sent by mistake would have reached the
            // backend before the count is read.
            game.Settle();
            Assert.Equal(0, game.Backend.Count("Quillmoor-useGems"));
            return;
        }
        game.RunUntilCalls("Quillmoor-useGems", 1);
        var request = game.Backend.Last<useGemsRequest>("Quillmoor-useGems");
        Assert.Equal((true, false, false, 0), (request.hammers, request.randomTheme, request.luckyChest, request.theme));
        Assert.Equal(3, dig.hammerAmount);
        Assert.Equal(gems - 30, PlayerDataController.player.gems);
    }

    [Fact]
    public void A_gem_that_lands_while_the_popup_is_open_makes_the_refill_affordable_at_once()
    {
        var (game, dig, rocks) = board(6);
        using var _ = game;
        PlayerDataController.player.gems = 29;
        for (int i = 0; i < 3; i++) breakRock(dig, rocks[i]);
        game.RunFor(1.6);
        var pay = dig.noHammersPopup.GetComponent<OutOfHammers>()!.gemsButton;
        Assert.False(pay.GetComponent<Button>()!.interactable);

        // 29 + 1 reaches the price of 30 exactly, so an equal balance must be enough; one frame is
        // all the open popup gets to notice it.
        GemsController.instance.changeAmount(1);
        game.World.Frame();
        Assert.True(pay.GetComponent<Button>()!.interactable);
        Assert.Equal(1f, pay.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_refused_payment_leaves_the_refill_taken_without_hammers()
    {
        var (game, dig, rocks) = board(6);
        using var _ = game;
        // 100 gems pass the game's own price check, so the refusal can only come from the server's
        // reply.
        PlayerDataController.player.gems = 100;
        game.Backend.Answer("Quillmoor-useGems", _ => ScriptedBackend.Error("Not enough gems."));
        for (int i = 0; i < 3; i++) breakRock(dig, rocks[i]);
        game.RunFor(1.6);
        dig.useGemsForHammers();
        Assert.True(game.RunUntil(() => PopupsManager.instance.errorPopup!.activeSelf));
        Assert.True(dig.boughtHammers);
        Assert.Equal(0, dig.hammerAmount);
    }

    [Fact]
    public void Rock_hints_come_at_most_once_per_3_5_s_and_never_within_3_5_s_of_digging()
    {
        var (game, dig, _) = board(2);
        using var __ = game;
        var hints = new List<int>();
        ShowHandEvent.EventListener listen = e => hints.Add(e._number);
        ShowHandEvent.RegisterListener(listen);
        try
        {
            // Digging at 0 s blocks the hint at 1 s; at 3.6 s hint 4 passes. The refused try did
            // not restart the wait, or only 2.6 s would have gone by. Hint 9 is refused 1 s after
            // hint 4 and passes 3.6 s after it.
            dig.digging();
            game.RunFor(1);
            dig.showHandRock(4);
            Assert.Empty(hints);
            game.RunFor(2.6);
            dig.showHandRock(4);
            game.RunFor(1);
            dig.showHandRock(9);
            Assert.Equal([4], hints);
            game.RunFor(2.6);
            dig.showHandRock(9);
            Assert.Equal([4, 9], hints);
        }
        finally
        {
            // The listener is registered with the event type, not with this game, so it is removed
            // even when an assertion fails; otherwise it would go on collecting hints from later
            // tests.
            ShowHandEvent.UnregisterListener(listen);
        }
    }

    [Theory]
    [InlineData("digging")]
    [InlineData("a rock broken")]
    [InlineData("a hint")]
    public void A_rock_hint_comes_no_sooner_than_3_5_s_after_the_last_digging_broken_rock_or_hint(string last)
    {
        var (game, dig, rocks) = board(2);
        using var __ = game;
        var hints = new List<int>();
        ShowHandEvent.EventListener listen = e => hints.Add(e._number);
        ShowHandEvent.RegisterListener(listen);
        try
        {
            switch (last)
            {
                case "digging": dig.digging(); break;
                case "a rock broken": dig.rockDestroyed(rocks[0]); break;
                default:
                    // Clearing the stamp keeps earlier activity from holding back this first hint,
                    // which has to go through to be the one that is timed.
                    dig.lastHandRock = 0;
                    dig.showHandRock(9);
                    Assert.Equal([9], hints);
                    break;
            }
            // All three cases must leave the current game time in the same field, since the wait
            // is measured from it: 3.4 s later a hint is refused, 3.6 s later it passes.
            float stamp = dig.lastHandRock;
            Assert.Equal(Time.time, stamp);
            game.RunFor(3.4);
            dig.showHandRock(4);
            // Not a check for an empty list, because the hint case has already recorded 9.
            Assert.DoesNotContain(4, hints);
            game.RunFor(0.2);
            dig.showHandRock(4);
            Assert.Contains(4, hints);
        }
        finally
        {
            ShowHandEvent.UnregisterListener(listen);
        }
    }
}
