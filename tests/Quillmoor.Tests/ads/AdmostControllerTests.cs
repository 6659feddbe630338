/*
 * Plays whole ad requests through the controller and checks the loads it asks for, the popup it
 * shows, the callbacks it runs and the events it records. The fake SDK is steered by hand: Filling
 * decides whether loads are answered by themselves, Fill and Fail answer one, and Watch, Complete
 * and Close act for the player. Most tests begin with lobby, which runs the game until the SDK is
 * up, and use spendVideo when no video may be ready. Throughout, the flag false means a rewarded
 * video and true an interstitial, also in sdk.Showing, where null means that nothing is on screen.
 */
using Quillmoor.ads;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.ads;

/// <summary>The ad controller in the whole game, over the fake SDK, with the backend scripted.</summary>
public class AdmostControllerTests
{
    /// <summary>
    /// The caller owns the returned game and disposes of it, hence the "using var _ = game" that
    /// follows each call. The SDK is read after the harness is built, and the controller only once
    /// the lobby is reached.
    /// </summary>
    private static (GameHarness game, AdmostController ads, FakeAdMediation sdk) lobby()
    {
        var game = new GameHarness();
        var sdk = (FakeAdMediation)AdMediation.Current;
        game.Start().RunToLobby();
        game.Settle();
        return (game, AdmostController.instance, sdk);
    }

    /// <summary>Shows and watches the loaded video; the next one, asked for on the dismissal, does not come until filled.</summary>
    private static void spendVideo(GameHarness game, AdmostController ads, FakeAdMediation sdk)
    {
        Assert.True(game.RunUntil(() => sdk.RewardedLoaded));
        // Filling goes off before the video is shown, because the dismissal asks for the next one
        // at once; that load then stays pending, as the last line checks.
        sdk.Filling = false;
        ads.ShowRewardedVideo_noCallbacks();
        sdk.Watch();
        game.World.Frame();
        Assert.True(sdk.RewardedPending);
    }

    /// <summary>
    /// Each name picks both the state before the request and the way the ad then arrives, or does
    /// not.
    /// </summary>
    public static TheoryData<string> Outcomes => new() { "ready", "not ready then ready", "failed load", "skipped video", "offline then online" };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_rewarded_video_pays_one_frame_after_it_was_watched_to_its_end_and_never_otherwise(string outcome)
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        Assert.True(game.RunUntil(() => sdk.RewardedLoaded));
        // Only "ready" keeps the video loaded at launch; the other rows use it up so that the
        // request has to wait.
        if (outcome != "ready")
        {
            spendVideo(game, ads, sdk);
            sdk.Filling = false;
        }
        // The connection must be gone before the request, since the request itself decides between
        // loading and waiting for the connection.
        if (outcome == "offline then online") TestWorld.FakeDevice.reachable = false;

        int paid = 0;
        // Counted after spendVideo, so the load asked for on its dismissal is already in the
        // number.
        int loadsBefore = sdk.RewardedLoads;
        ads.waitForAdAndShow(false, () => paid++);

        switch (outcome)
        {
            case "ready":
                // The loaded video is shown within the call itself, without a frame in between and
                // without the popup.
                Assert.Equal(false, sdk.Showing);
                Assert.False(ads.loadingPopup!.activeSelf);
                break;
            case "not ready then ready":
                Assert.True(ads.loadingPopup!.activeSelf);
                // The load left over from spendVideo is still pending, yet the request asks once
                // more: hence one above the count.
                Assert.Equal(loadsBefore + 1, sdk.RewardedLoads);
                game.RunFor(2);
                Assert.Null(sdk.Showing);
                sdk.Fill(false);
                // Polled every 0.3 s: the popup goes in the step the video comes.
                Assert.True(game.RunUntil(() => sdk.Showing != null, 2));
                Assert.False(ads.loadingPopup.activeSelf);
                break;
            case "failed load":
                sdk.Fail(false);
                // Online: asked again at once; the popup stays.
                Assert.Equal(loadsBefore + 2, sdk.RewardedLoads);
                Assert.True(ads.loadingPopup!.activeSelf);
                sdk.Fill(false);
                Assert.True(game.RunUntil(() => sdk.Showing != null, 2));
                break;
            case "skipped video":
                sdk.Fill(false);
                Assert.True(game.RunUntil(() => sdk.Showing != null, 2));
                // Filling must be on before the video is closed, so that the load the controller
                // then asks for is answered and the last check of this row can hold.
                sdk.Filling = true;
                sdk.Close();
                game.RunFor(1);
                Assert.Equal(0, paid);
                // Nobody else loads after a skipped video: the controller does, so the ad buttons light up again.
                Assert.True(game.RunUntil(() => sdk.RewardedLoaded, 2));
                // A skipped video pays nothing, so this row leaves before the common ending, which
                // expects one payment.
                return;
            case "offline then online":
                // Offline, no load is sent at all; the controller only notes that it waits for the
                // connection and keeps the popup up.
                Assert.Equal(loadsBefore, sdk.RewardedLoads);
                Assert.True(ads.waitingForConnection);
                game.RunFor(6);
                Assert.True(ads.loadingPopup!.activeSelf);
                TestWorld.FakeDevice.reachable = true;
                // Both switches are set before the world runs again: the returning connection
                // triggers the load, and filling lets it be answered.
                sdk.Filling = true;
                Assert.True(game.RunUntil(() => sdk.Showing != null, 6));
                Assert.False(ads.waitingForConnection);
                break;
        }

        Assert.Equal(0, paid);
        sdk.Watch();
        game.World.Frame();
        // The completion and the dismissal come in this frame; the reward one frame later.
        Assert.Equal(0, paid);
        game.World.Frame();
        Assert.Equal(1, paid);
        // A further second shows that the reward is not paid again later.
        game.RunFor(1);
        Assert.Equal(1, paid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ad_that_does_not_come_can_be_given_up_a_video_paying_nothing_an_interstitial_letting_play_go_on(bool inter)
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        if (inter)
        {
            // An interstitial is used up in the same way as spendVideo uses up a video, so that
            // neither row finds an ad ready.
            Assert.True(game.RunUntil(() => sdk.InterstitialLoaded));
            ads.ShowInterstitial_noCallbacks();
            sdk.Watch();
            game.World.Frame();
        }
        else spendVideo(game, ads, sdk);
        sdk.Filling = false;

        int paid = 0;
        ads.waitForAdAndShow(inter, () => paid++);
        // The way out is tried on both sides of its limit: still hidden one second before
        // giveUpAfter, there half a second after it.
        game.RunFor(ads.giveUpAfter - 1);
        Assert.False(ads.loadingGiveUp!.activeSelf);
        game.RunFor(1.5);
        Assert.True(ads.loadingGiveUp.activeSelf);
        Assert.True(ads.loadingPopup!.activeSelf);
        ads.giveUpWaiting();
        game.RunFor(0.5);
        Assert.False(ads.loadingPopup.activeSelf);
        // Giving up runs the callback for an interstitial, since play has to go on behind it, but
        // not for a video, whose callback is the reward.
        Assert.Equal(inter ? 1 : 0, paid);

        // The ad that comes late is not forced on the player; the next request shows it at once.
        sdk.Fill(inter);
        game.RunFor(1);
        Assert.Null(sdk.Showing);
        ads.waitForAdAndShow(inter, () => paid++);
        // Showing can be null, so the two lines belong together: a video needs false and an
        // interstitial true, and null fails one of them in either row.
        Assert.Equal(!inter, sdk.Showing == false);
        Assert.Equal(inter, sdk.Showing == true);
    }

    [Fact]
    public void A_second_request_while_an_ad_is_awaited_is_ignored_so_one_watch_pays_once()
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        spendVideo(game, ads, sdk);
        sdk.Filling = false;
        int paid = 0;
        // Both callbacks raise the same counter, so a second request that was queued or replaced
        // nothing would show as 2.
        ads.waitForAdAndShow(false, () => paid++);
        ads.waitForAdAndShow(false, () => paid++);
        sdk.Fill(false);
        Assert.True(game.RunUntil(() => sdk.Showing != null, 2));
        sdk.Watch();
        game.RunFor(1);
        Assert.Equal(1, paid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_interstitial_asked_for_while_a_video_is_awaited_or_still_on_screen_lets_the_game_go_on_without_it(bool onScreen)
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        int paid = 0, next = 0;
        if (onScreen)
        {
            // A video watched to its end pays at once, while the player has yet to close it: the reward (the next
            // board, say) may ask for the interstitial between digs then.
            Assert.True(game.RunUntil(() => sdk.RewardedLoaded && sdk.InterstitialLoaded));
            ads.waitForAdAndShow(false, () => paid++);
            // Complete ends the video without closing it, so the reward is paid while Showing is
            // still false, that is, with the video on screen.
            sdk.Complete();
            game.RunFor(0.1);
            Assert.Equal((1, false), (paid, sdk.Showing));
        }
        else
        {
            spendVideo(game, ads, sdk);
            sdk.Filling = false;
            ads.waitForAdAndShow(false, () => paid++);
        }
        // The interstitial's callback runs although no interstitial is shown; a request that was
        // merely dropped would leave the game stuck. The video's own callback is untouched: paid
        // before in one row, still unpaid in the other.
        ads.waitForAdAndShow(true, () => next++);
        game.RunFor(0.1);
        Assert.Equal((1, onScreen ? 1 : 0), (next, paid));
        if (!onScreen) return;

        // Once the video is closed, the next interstitial is shown as usual.
        sdk.Close();
        game.RunFor(0.1);
        ads.waitForAdAndShow(true, () => next++);
        Assert.Equal(true, sdk.Showing);
    }

    [Fact]
    public void Every_start_and_finish_is_counted_once_and_recorded_with_its_network()
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        Assert.True(game.RunUntil(() => sdk.InterstitialLoaded && sdk.RewardedLoaded));
        // The ads were loaded but not shown so far, and loading alone is not counted.
        int before = game.Backend.Count("Marrowfen-adCount");
        Assert.Equal(0, before);

        ads.waitForAdAndShow(true, () => { });
        sdk.Watch();
        game.RunFor(0.5);
        // Not ready: nothing is shown, counted or recorded, and the fail callback runs at once.
        int failed = 0;
        // The second argument is the callback for failure; the first, for success, may be null.
        ads.ShowInterstitial(null, () => failed++);
        Assert.Equal(1, failed);
        ads.waitForAdAndShow(false, () => { });
        sdk.Watch();
        game.RunFor(0.5);
        ads.loadAds();
        Assert.True(game.RunUntil(() => sdk.RewardedLoaded));
        ads.waitForAdAndShow(false, () => { });
        // Closed before its end, this video has a start and no finish.
        sdk.Close();
        game.RunFor(0.5);
        // One interstitial and one video with start and finish, and one video with a start only,
        // make 2 + 2 + 1 = 5 calls.
        game.RunUntilCalls("Marrowfen-adCount", 5);

        var counts = game.Backend.Bodies("Marrowfen-adCount").Select(WireJson.Read<AdCountRequest>).ToList();
        Assert.Equal((3, 2), (counts.Sum(c => c.start), counts.Sum(c => c.finished)));
        // Start plus finish is 1 in each body, so a call reports either a start or a finish and
        // never both.
        Assert.All(counts, c => Assert.Equal(("quillmoor", 1), (c.gameName, c.start + c.finished)));
        Assert.All(counts, c => Assert.Equal(Quillmoor.backend.FacebookManager.FBid, c.FBid));

        var events = game.Backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>)
            .Where(e => e.eventDescription.StartsWith("Ad_")).Select(e => (e.eventDescription, e.eventDescription2)).ToList();
        // The order counts here as well: each start stands before its own finish, in the order the
        // ads were shown.
        Assert.Equal(
        [
            ("Ad_Started_Inter", FakeAdMediation.Network), ("Ad_Finished_Inter", FakeAdMediation.Network),
            ("Ad_Started_Rewarded", FakeAdMediation.Network), ("Ad_Finished_Rewarded", FakeAdMediation.Network),
            ("Ad_Started_Rewarded", FakeAdMediation.Network),
        ], events);
    }

    [Fact]
    public void A_failed_load_is_retried_at_once_when_online_and_once_the_connection_is_back_when_not()
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        spendVideo(game, ads, sdk);
        sdk.Filling = false;
        ads.RequestRewardedVideo();
        // Taken after the request, so that only the retries are counted from here on.
        int loads = sdk.RewardedLoads;

        sdk.Fail(false, "No fill");
        Assert.Equal(loads + 1, sdk.RewardedLoads);
        // A failed load leaves no network name behind from the video shown before.
        Assert.Null(ads.RewardNetwork);

        // The checker's reading is stale: it still says online while the device is not. Two failures start one wait.
        Assert.True(ads.connectionChecker!.isOnline);
        TestWorld.FakeDevice.reachable = false;
        sdk.Fail(false, "No fill");
        sdk.Fail(false, "No fill");
        // Neither failure asked again, which shows that the device's own reachability decides and
        // not the checker's older reading.
        Assert.Equal(loads + 1, sdk.RewardedLoads);
        Assert.True(ads.waitingForConnection);
        game.RunFor(10);
        Assert.Equal(loads + 1, sdk.RewardedLoads);

        TestWorld.FakeDevice.reachable = true;
        Assert.True(game.RunUntil(() => !ads.waitingForConnection));
        // A single load follows the return of the connection; a wait for each of the two failures
        // would have brought the count to loads + 3.
        Assert.Equal(loads + 2, sdk.RewardedLoads);
        game.RunUntilCalls("Framework-RecordEvent", 1);
        var failures = game.Backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>)
            .Where(e => e.eventDescription == "Rewarded_Request_Failed").Select(e => (e.eventDescription2, e.numberInfo)).ToList();
        // The two failures without a connection are recorded like the first one, each with its
        // reason.
        Assert.Equal([("No fill", 0f), ("No fill", 0f), ("No fill", 0f)], failures);
    }

    [Fact]
    public void The_ad_buttons_are_dim_and_deaf_until_the_frame_their_video_is_ready()
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        spendVideo(game, ads, sdk);
        // The interstitial is used up as well as the video, so both groups have to start out dim.
        Assert.True(game.RunUntil(() => sdk.InterstitialLoaded));
        ads.ShowInterstitial_noCallbacks();
        sdk.Watch();
        game.World.Frame();
        sdk.Filling = false;
        ads.RequestRewardedVideo();
        // Inactive objects are included, because a control may sit on a screen that is not open.
        var monitored = game.Root.GetComponentsInChildren<AdstatusMonitor>(includeInactive: true).Select(m => m.gameObject.name);
        Assert.Equal(["AdButton", "DoubleButton"], monitored.Order());

        // A monitor built here has both a video and an interstitial group, so the test can see
        // that one changes without the other.
        var control = new GameObject("Controls", game.Root.transform);
        var monitor = control.AddComponent<AdstatusMonitor>();
        monitor._showVideo = new GameObject("Video", control.transform).AddComponent<CanvasGroup>();
        monitor._showInter = new GameObject("Inter", control.transform).AddComponent<CanvasGroup>();
        // The button sits on the same object as the canvas group, so it goes deaf through the
        // group and its own flag is not touched.
        var button = monitor._showVideo.gameObject.AddComponent<Button>();
        game.World.Frame();
        Assert.Equal((0.2f, false, 0.2f, false), (monitor._showVideo.alpha, monitor._showVideo.interactable, monitor._showInter.alpha, monitor._showInter.interactable));
        Assert.False(button.IsInteractable());

        // Posted rather than called, so that the video arrives inside the next frame; the buttons
        // have to light up in that same frame, not in the one after.
        MainThread.Post(() => sdk.Fill(false));
        game.World.Frame();
        Assert.Equal((1f, true, 0.2f, false), (monitor._showVideo.alpha, monitor._showVideo.interactable, monitor._showInter.alpha, monitor._showInter.interactable));
        Assert.True(button.IsInteractable());
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void On_first_launch_the_sdk_starts_only_once_the_consent_is_answered_and_carries_the_answer(bool accept, string consent)
    {
        // A player who is not returning has no stored answer, so loading halts at the consent
        // popup with the SDK not started.
        using var game = new GameHarness(returning: false);
        var sdk = (FakeAdMediation)AdMediation.Current;
        game.Start();
        Assert.True(game.RunUntil(() => game.Loading.initCheckDone));
        var popup = AdmostSettings.Instance.currentGDPRPopup!;
        var answer = popup.GetComponent<AdsPopup>()!;
        Assert.Null(sdk.Config);

        // Without the age box ticked neither answer counts.
        answer.AcceptPressed();
        answer.DeclinePressed();
        Assert.True(answer.agePopup.activeSelf);
        Assert.False(PlayerPrefs.HasKey("hasSeenGDPR") || PlayerPrefs.HasKey("targetedAdsEnabled"));
        Assert.Null(sdk.Config);

        answer.toggleCheck();
        if (accept) answer.AcceptPressed();
        else answer.DeclinePressed();
        // The popup's destruction takes effect with the frame, so it is checked only afterwards.
        game.World.Frame();
        Assert.True(popup.IsDestroyed);
        Assert.Equal((1, accept ? 1 : 0), (PlayerPrefs.GetInt("hasSeenGDPR"), PlayerPrefs.GetInt("targetedAdsEnabled")));
        // The first value carries the answer, "1" or "0"; the second is "1" for both, as it says
        // that the rules apply and not what was chosen.
        Assert.Equal((consent, "1"), (sdk.Config!.UserConsent, sdk.Config.SubjectToGDPR));
        Assert.Equal(AdmostSettings.Instance.Android_InterstitialID, sdk.Config.InterstitialZoneIdAndroid);
        Assert.StartsWith("qm-", sdk.Config.AppIdAndroid);
        // Starting the SDK asks for one ad of each kind by itself.
        Assert.Equal((1, 1), (sdk.InterstitialLoads, sdk.RewardedLoads));

        // Served again from the settings, it runs the new action and does not start the SDK twice.
        int refreshed = 0;
        AdmostController.instance.ShowGDPRPopUp(() => refreshed++);
        var again = AdmostSettings.Instance.currentGDPRPopup!.GetComponent<AdsPopup>()!;
        again.toggleCheck();
        // Accepting here matters in the row that declined first: the consent in the SDK's settings
        // stays "0", so the SDK was not set up anew.
        again.AcceptPressed();
        Assert.Equal(1, refreshed);
        Assert.Equal(consent, sdk.Config.UserConsent);
        game.RunToLobby();
    }

    [Fact]
    public void The_windows_pause_resume_and_quit_reach_the_sdk_once_it_is_up_and_not_before()
    {
        using var game = new GameHarness(returning: false);
        var sdk = (FakeAdMediation)AdMediation.Current;
        game.Start();
        Assert.True(game.RunUntil(() => game.Loading.initCheckDone));
        AppFocus.Pause(true);
        AppFocus.Pause(false);
        // Before the consent is answered the events of the window are dropped, not kept: the list
        // at the end holds none of them.
        Assert.Empty(sdk.Lifecycle);

        var answer = AdmostSettings.Instance.currentGDPRPopup!.GetComponent<AdsPopup>()!;
        answer.toggleCheck();
        answer.DeclinePressed();
        game.RunToLobby();
        AppFocus.Pause(true);
        AppFocus.Pause(false);
        AppFocus.Quit();
        // One pause becomes two calls, pause and stop; the return undoes them in reverse, start
        // and then resume; quitting adds destroy.
        Assert.Equal(["pause", "stop", "start", "resume", "destroy"], sdk.Lifecycle);
    }

    [Fact]
    public void Banner_and_test_suite_go_to_the_sdk_as_asked()
    {
        var (game, ads, sdk) = lobby();
        using var _ = game;
        // False loads the banner without showing it, which is why it counts as loaded but not as
        // shown.
        ads.ShowBanner(false);
        game.World.Frame();
        Assert.True(ads._isABannerLoaded);
        Assert.False(sdk.BannerShown);
        // Already loaded: shown at once when asked to show, loaded again when not.
        ads.ShowBanner(true);
        Assert.Equal((1, true), (sdk.BannerLoads, sdk.BannerShown));
        ads.ShowBanner(false);
        Assert.Equal(2, sdk.BannerLoads);
        ads.HideBanner();
        Assert.False(sdk.BannerShown);

        ads.ShowTestSuite();
        // The order is part of the check: the rewarded zone first, then the interstitial one.
        Assert.Equal([AdmostSettings.Instance.Android_RewardedVideoID, AdmostSettings.Instance.Android_InterstitialID], sdk.TestSuiteZones!);
    }
}
