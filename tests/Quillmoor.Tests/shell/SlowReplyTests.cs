/*
 * Checks when the loading popup appears and goes. The first test plays a whole game against a
 * backend whose reply it holds back, and steps game time around the half-second limit. The second
 * builds only the main scene and switches the loading screen on and off, reading the popup's
 * CanvasGroup alpha.
 */
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.scenes;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.shell;

public class SlowReplyTests
{
    [Fact]
    public void A_claim_unanswered_for_half_a_second_shows_the_loading_popup_until_its_reply()
    {
        using var game = new GameHarness();
        game.Tuning.adsBetweenDigs = 0;
        game.Start().RunToLobby();
        game.RunFor(2.1);
        using var hold = game.Backend.HoldReplies();
        // The handler blocks until hold.Set() below, so the claim stays unanswered for as long as
        // the test needs.
        game.Backend.Answer("Quillmoor-nextTreasure", _ =>
        {
            hold.Wait();
            return WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = 6 }, playerData = game.Backend.Player });
        });
        var popup = PopupsManager.instance.loadingPopup!;

        game.Dig.claimGems();
        // The wait is timed from when waitingSince is set, so the 0.4 and 0.2 second steps start
        // only then: 0.4 is under the limit, 0.6 is past it.
        Assert.True(game.RunUntil(() => AWS.Instance.waitingSince != null), "the claim was not sent");
        game.RunFor(0.4);
        Assert.False(popup.activeSelf);
        game.RunFor(0.2);
        Assert.True(popup.activeSelf);

        hold.Set();
        Assert.True(game.RunUntil(() => !popup.activeSelf), "the popup stayed after the reply");
        Assert.Null(AWS.Instance.waitingSince);
    }

    [Fact]
    public void The_loading_popup_stays_out_of_sight_while_the_loading_screen_says_the_same_and_shows_once_it_has_gone()
    {
        var world = TestWorld.New();
        MainScene.Build().SetActive(true);
        var screen = Ui.Find(world.Roots.First(r => r.name == "Main"), "LoadingScreen")!;
        var popup = PopupsManager.instance.loadingPopup!;
        var look = popup.GetComponent<Quillmoor.Engine.UI.CanvasGroup>()!;

        screen.SetActive(true);
        PopupsManager.showLoading();
        world.Frame();
        // The popup is hidden by its alpha, so it can reappear a frame after the screen goes,
        // without another showLoading call.
        Assert.Equal(0f, look.alpha);

        screen.SetActive(false);
        world.Frame();
        Assert.True(popup.activeSelf);
        Assert.Equal(1f, look.alpha);
    }
}
