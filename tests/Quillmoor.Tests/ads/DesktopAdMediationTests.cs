/*
 * Runs DesktopAdMediation over real loopback HTTP, either against a QuillmoorServer with its own
 * ads file or against a FileHost that gives chosen bad answers. A test makes a TestWorld first,
 * points it at the host's address and then creates a Run, which subscribes to the SDK's events
 * before starting it. Loads and shows are checked through the ordered list of notifications in
 * Heard. World time moves the ad countdowns, while Until steps world and network together until an
 * answer has come.
 */
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Server;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.ads;

/// <summary>The desktop ad SDK against the game's server and against hosts that answer badly.</summary>
public class DesktopAdMediationTests : IDisposable
{
    // The tests' own server folder, gone with the test.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-ads-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests that start no server never create the folder, hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static readonly AdMediationConfig Config = new()
    {
        AppIdAndroid = "qm-test-app", InterstitialZoneIdAndroid = "zone-inter", RewardedVideoZoneIdAndroid = "zone-video",
        BannerZoneIdAndroid = "zone-banner", UserConsent = "0",
    };

    /// <summary>A started SDK with its notifications written down in order.</summary>
    private sealed class Run
    {
        public readonly DesktopAdMediation Sdk = new();
        public readonly List<string> Heard = new();
        /// <summary>
        /// Bound to the world that is current at construction, so TestWorld.New must come before a
        /// Run is made.
        /// </summary>
        private readonly LockStep _network = new(World.Current!);

        /// <summary>
        /// Handlers are attached before StartWithConfig so that no notification can be missed.
        /// Ready and failed entries of interstitials carry the network name or message, which lets
        /// tests compare the exact text.
        /// </summary>
        public Run(AdMediationConfig config)
        {
            Sdk.InterstitialReady += (n, e) => Heard.Add("inter ready " + n);
            Sdk.InterstitialFailed += m => Heard.Add("inter failed " + m);
            Sdk.InterstitialDismissed += () => Heard.Add("inter dismissed");
            Sdk.RewardedVideoReady += (n, e) => Heard.Add("video ready");
            Sdk.RewardedVideoFailed += m => Heard.Add("video failed " + m);
            Sdk.RewardedVideoShown += () => Heard.Add("video shown");
            Sdk.RewardedVideoCompleted += () => Heard.Add("video completed");
            Sdk.RewardedVideoDismissed += () => Heard.Add("video dismissed");
            Sdk.StartWithConfig(config);
        }

        public bool Until(Func<bool> condition, double seconds = 60) => _network.RunUntil(condition, seconds);

        /// <summary>
        /// The SDK's host object is looked up among the world's roots on each call; First throws if
        /// there is none yet.
        /// </summary>
        public AdScreen Screen => World.Current!.Roots.Select(r => r.GetComponent<AdMediationHost>()).First(h => h != null)!.adScreen;
    }

    /// <summary>
    /// The ads file has to be written before the server starts on that folder, and the world is
    /// pointed at the server last, once its address is known. The ads used here can be closed after
    /// 2 seconds and last 3.
    /// </summary>
    private static async Task<RunningServer> server(string folder, double fillRate, double delay = 0)
    {
        AdsFile.Write(folder, fillRate, delay: delay, closeAfter: 2, duration: 3);
        var running = await QuillmoorServer.StartAsync(folder);
        TestWorld.UseFiles(running.BaseAddress);
        return running;
    }

    [Fact]
    public async Task A_rewarded_video_completes_only_when_its_countdown_ran_out_and_an_early_close_pays_nothing()
    {
        var folder = _folder;
        TestWorld.New();
        await using var running = await server(folder, fillRate: 1);
        var run = new Run(Config);
        Assert.True(run.Until(() => run.Sdk.IsInitialized));

        run.Sdk.LoadRewardedVideo();
        Assert.True(run.Until(run.Sdk.IsRewardedVideoReady));
        run.Sdk.ShowRewardedVideo();
        // One second of the video's three has passed, so closing now gives a dismissal without a
        // completion.
        World.Current!.RunFor(1);
        run.Screen.Close();
        Assert.Equal(["video ready", "video shown", "video dismissed"], run.Heard);

        run.Heard.Clear();
        run.Sdk.LoadRewardedVideo();
        Assert.True(run.Until(run.Sdk.IsRewardedVideoReady));
        run.Sdk.ShowRewardedVideo();
        World.Current!.RunFor(1);
        Assert.True(run.Screen.dial!.activeSelf);
        // While the app is away the countdown stands still: a video left running in the background earns nothing.
        run.Sdk.OnPause();
        run.Sdk.OnStop();
        // Five seconds away would by themselves exceed the 3-second video, so the missing
        // completion shows that the countdown has stopped.
        World.Current!.RunFor(5);
        Assert.DoesNotContain("video completed", run.Heard);
        run.Sdk.OnStart();
        run.Sdk.OnResume();
        // The second before the pause and these 2.2 make 3.2 seconds of watching, just past the 3
        // needed.
        World.Current!.RunFor(2.2);
        // The countdown's disc goes with it: no empty disc is left on the screen.
        Assert.False(run.Screen.dial.activeSelf);
        run.Screen.Close();
        Assert.Equal(["video ready", "video shown", "video completed", "video dismissed"], run.Heard);

        // An interstitial cannot be closed before its countdown is over.
        run.Heard.Clear();
        run.Sdk.LoadInterstitial();
        Assert.True(run.Until(run.Sdk.IsInterstitialReady));
        run.Sdk.ShowInterstitial();
        // The interstitial may be closed after 2 seconds: the attempt at 1 second is ignored and
        // the one at 2.2 works.
        World.Current!.RunFor(1);
        run.Screen.Close();
        Assert.True(run.Screen.gameObject.activeSelf);
        World.Current!.RunFor(1.2);
        run.Screen.Close();
        Assert.Equal(2, run.Heard.Count);
        // The rest of this entry is the network's name, which the test leaves open.
        Assert.StartsWith("inter ready ", run.Heard[0]);
        Assert.Equal("inter dismissed", run.Heard[1]);
        LockStep.Drain();
    }

    [Fact]
    public async Task No_fill_is_a_failure_with_its_message_and_the_test_suite_lists_it()
    {
        var folder = _folder;
        TestWorld.New();
        await using var running = await server(folder, fillRate: 0);
        var run = new Run(Config);
        // The load is requested without waiting for IsInitialized, and its outcome must still be
        // reported.
        run.Sdk.LoadInterstitial();
        Assert.True(run.Until(() => run.Heard.Count > 0));
        Assert.Equal(["inter failed No fill"], run.Heard);
        run.Sdk.StartTestSuite("zone-video", "zone-inter");
        var suite = World.Current!.Roots.Select(r => r.GetComponent<AdMediationHost>()).First(h => h != null)!.testSuite;
        Assert.True(suite.gameObject.activeSelf);
        // Rows follow the order of the ids passed to StartTestSuite, not the order of loading. The
        // video zone was never loaded, so its row must say so instead of borrowing the
        // interstitial's failure.
        Assert.Equal(("REWARDED   zone-video", "not requested yet"), (suite.zones[0].text, suite.results[0].text));
        Assert.Equal(("INTERSTITIAL   zone-inter", "failed: No fill"), (suite.zones[1].text, suite.results[1].text));
        Assert.Contains("untargeted", suite.state.text);
        LockStep.Drain();
    }

    /// <summary>
    /// These names select the case in the switch below. "unreachable" has no case there because it
    /// is produced later by changing the address.
    /// </summary>
    public static TheoryData<string> BadAnswers => new() { "unreachable", "garbage", "unknown picture", "server error" };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_a_failed_load_never_an_ad(string answer)
    {
        TestWorld.New();
        using var host = new FileHost();
        // Initialisation gets a proper answer in every case, so the failure under test comes from
        // the load alone.
        host.Serve(DesktopAdMediation.InitPath, WireJson.Write(new AdInitResponse()));
        // This answer is well formed and filled; just the picture name is unknown, which must be
        // enough to refuse the ad.
        var ad = new AdLoadResponse { filled = true, network = "X", ecpm = 1, ad = new HouseAd { picture = "no-such-picture", title = "t" } };
        switch (answer)
        {
            case "garbage": host.Serve(DesktopAdMediation.LoadPath, "{\"filled\": tru"); break;
            case "unknown picture": host.Serve(DesktopAdMediation.LoadPath, WireJson.Write(ad)); break;
            case "server error": host.Serve(DesktopAdMediation.LoadPath, () => (503, "Ad server busy")); break;
        }
        TestWorld.UseFiles(host.BaseAddress);
        var run = new Run(Config);
        Assert.True(run.Until(() => run.Sdk.IsInitialized));
        // Nothing listens on port 1 of the loopback address.
        if (answer == "unreachable") TestWorld.UseFiles(new Uri("http://127.0.0.1:1/"));

        // The address is changed only after initialisation, which still needs the working host.
        run.Sdk.LoadRewardedVideo();
        Assert.True(run.Until(() => run.Heard.Count > 0));
        // Single also fails if the same load reports twice or reports ready as well.
        Assert.StartsWith("video failed ", run.Heard.Single());
        Assert.False(run.Sdk.IsRewardedVideoReady());
        // Showing with nothing loaded must stay silent: one second later the list still holds just
        // the failure.
        run.Sdk.ShowRewardedVideo();
        World.Current!.RunFor(1);
        Assert.Single(run.Heard);

        // Failures in a row space the next loads out, so a dead server is not asked every frame.
        run.Heard.Clear();
        run.Sdk.LoadRewardedVideo();
        // A load straight after a failure is held back, so 0.1 seconds bring no notification. The
        // wait that follows proves that it is delayed and not lost.
        World.Current!.RunFor(0.1);
        Assert.Empty(run.Heard);
        Assert.True(run.Until(() => run.Heard.Count > 0));
        LockStep.Drain();
    }
}
