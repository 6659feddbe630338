using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// An ad-mediation SDK for tests: loads fill on the next frame while <see cref="Filling"/> is on, or wait for
/// <see cref="Fill"/> and <see cref="Fail"/>; a shown ad waits for <see cref="Watch"/> or <see cref="Close"/>.
/// Like the real one it notifies on the frame loop, never inside the call.
/// </summary>
public sealed class FakeAdMediation : IAdMediation
{
    public const string Network = "FakeNet";
    public const double Ecpm = 1.5;

    public AdMediationConfig? Config { get; private set; }
    public bool InitializeAtOnce = true;
    public bool Filling = true;
    public bool IsInitialized { get; set; }

    public int InterstitialLoads, RewardedLoads, BannerLoads;
    public bool InterstitialPending, RewardedPending;
    public bool InterstitialLoaded, RewardedLoaded;
    /// <summary>The ad on screen: true an interstitial, false a rewarded video, null none.</summary>
    public bool? Showing;
    public bool BannerShown;
    public string[]? TestSuiteZones;
    public readonly List<string> Lifecycle = new();

    public event Action<string, double> InterstitialReady = delegate { };
    public event Action<string> InterstitialFailed = delegate { };
    public event Action InterstitialShown = delegate { };
    public event Action InterstitialDismissed = delegate { };
    public event Action<string, double> RewardedVideoReady = delegate { };
    public event Action<string> RewardedVideoFailed = delegate { };
    public event Action RewardedVideoShown = delegate { };
    public event Action RewardedVideoCompleted = delegate { };
    public event Action RewardedVideoDismissed = delegate { };
    public event Action<string, double> BannerReady = delegate { };
    public event Action<string> BannerFailed = delegate { };

    public void StartWithConfig(AdMediationConfig config)
    {
        Config = config;
        if (InitializeAtOnce) IsInitialized = true;
    }

    public void LoadInterstitial()
    {
        InterstitialLoads++;
        InterstitialPending = true;
        if (Filling) MainThread.Post(() => Fill(true));
    }

    public void LoadRewardedVideo()
    {
        RewardedLoads++;
        RewardedPending = true;
        if (Filling) MainThread.Post(() => Fill(false));
    }

    public bool IsInterstitialReady() => InterstitialLoaded;
    public bool IsRewardedVideoReady() => RewardedLoaded;

    /// <summary>Answers the pending load of that kind with an ad.</summary>
    public void Fill(bool inter)
    {
        if (inter ? !InterstitialPending : !RewardedPending) return;
        if (inter)
        {
            (InterstitialPending, InterstitialLoaded) = (false, true);
            InterstitialReady(Network, Ecpm);
        }
        else
        {
            (RewardedPending, RewardedLoaded) = (false, true);
            RewardedVideoReady(Network, Ecpm);
        }
    }

    /// <summary>Answers the pending load of that kind with a failure.</summary>
    public void Fail(bool inter, string message = "No fill")
    {
        if (inter)
        {
            InterstitialPending = false;
            InterstitialFailed(message);
        }
        else
        {
            RewardedPending = false;
            RewardedVideoFailed(message);
        }
    }

    public void ShowInterstitial()
    {
        if (!InterstitialLoaded) return;
        InterstitialLoaded = false;
        Showing = true;
        MainThread.Post(() => InterstitialShown());
    }

    public void ShowRewardedVideo()
    {
        if (!RewardedLoaded) return;
        RewardedLoaded = false;
        Showing = false;
        MainThread.Post(() => RewardedVideoShown());
    }

    /// <summary>The player watches the ad on screen to its end and closes it; the notifications come with the next frame.</summary>
    public void Watch()
    {
        Complete();
        Close();
    }

    /// <summary>The video on screen runs to its end; it stays up until the player closes it.</summary>
    public void Complete()
    {
        if (Showing == false) MainThread.Post(() => RewardedVideoCompleted());
    }

    /// <summary>The player closes the ad on screen (a rewarded video before its end: no reward).</summary>
    public void Close()
    {
        var was = Showing;
        Showing = null;
        if (was == true) MainThread.Post(() => InterstitialDismissed());
        else if (was == false) MainThread.Post(() => RewardedVideoDismissed());
    }

    public void LoadBanner(AdPosition position, bool showWhenLoaded)
    {
        BannerLoads++;
        MainThread.Post(() =>
        {
            BannerReady(Network, Ecpm);
            if (showWhenLoaded) BannerShown = true;
        });
    }

    public void ShowBanner() => BannerShown = true;
    public void HideBanner() => BannerShown = false;
    public float BannerHeight => BannerShown ? 140 : 0;
    public void StartTestSuite(params string[] zoneIds) => TestSuiteZones = zoneIds;
    public void RequestAdvertisingIdentifier(Action<string, bool, string> answer) => MainThread.Post(() => answer("fake-ad-id", true, ""));

    public void OnPause() => Lifecycle.Add("pause");
    public void OnStop() => Lifecycle.Add("stop");
    public void OnStart() => Lifecycle.Add("start");
    public void OnResume() => Lifecycle.Add("resume");
    public void OnDestroy() => Lifecycle.Add("destroy");
}
