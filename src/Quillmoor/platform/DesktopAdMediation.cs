using System.Collections;
using System.Globalization;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.platform;

/// <summary>
/// The ad-mediation SDK on the desktop. Its ads come from the game's server ("/ads/init", "/ads/load"), which
/// plays the ad networks: loads take time, may find no ad or fail. A filled ad's picture is drawn when it
/// arrives, as a real SDK downloads its creative, so that showing it is immediate. Ads are shown over the
/// whole game: an interstitial can be closed after a few seconds, a rewarded video completes when its
/// countdown runs out and can be closed before that, without its reward.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    /// <summary>Longest pause before a new load after failures in a row, so an unreachable server is not hammered.</summary>
    public const float MostBackoffSeconds = 8f;
    public const string InitPath = "/ads/init", LoadPath = "/ads/load";
    public const string AdIdFileName = "advertising-id";

    /// <summary>One ad format: what is loaded, and how its last load went (the test suite lists it).</summary>
    internal sealed class Slot(string format)
    {
        public readonly string format = format;
        public string zoneId = "";
        public AdLoadResponse? ready;
        public Sprite? picture;
        public bool loading, queued;
        public int failuresInARow;
        public string lastResult = "not requested yet";
    }

    private AdMediationConfig? _config;
    private AdMediationHost? _host;
    // Answers that come back after a new world has started belong to none of its ads.
    private World? _world;
    private bool _paused;
    internal readonly Slot interstitial = new("interstitial"), rewarded = new("rewarded"), banner = new("banner");
    private bool _bannerShowWhenLoaded;

    public bool IsInitialized { get; private set; }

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

    private string appId => _config == null ? "" : Device.isIOS ? _config.AppIdIOS : _config.AppIdAndroid;

    public void StartWithConfig(AdMediationConfig config)
    {
        if (_config != null) return;
        _config = config;
        _world = World.Current;
        interstitial.zoneId = Device.isIOS ? config.InterstitialZoneIdIOS : config.InterstitialZoneIdAndroid;
        rewarded.zoneId = Device.isIOS ? config.RewardedVideoZoneIdIOS : config.RewardedVideoZoneIdAndroid;
        banner.zoneId = Device.isIOS ? config.BannerZoneIdIOS : config.BannerZoneIdAndroid;
        initialise();
    }

    private void initialise() =>
        Http.Post(InitPath, WireJson.Write(new AdInitRequest { appId = appId }), (error, body) =>
        {
            if (World.Current != _world) return;
            if (error == null && parse<AdInitResponse>(body) != null)
            {
                IsInitialized = true;
                foreach (var slot in new[] { interstitial, rewarded, banner })
                    if (slot.queued) load(slot);
                return;
            }
            // Started without a server: keep trying, as a mediation SDK does until its networks answer.
            host().StartCoroutine(after(3f, initialise));
        });

    public void LoadInterstitial() => load(interstitial);
    public void LoadRewardedVideo() => load(rewarded);
    public bool IsInterstitialReady() => interstitial.ready != null;
    public bool IsRewardedVideoReady() => rewarded.ready != null;

    public void LoadBanner(AdPosition position, bool showWhenLoaded)
    {
        _bannerShowWhenLoaded = showWhenLoaded;
        banner.ready = null;
        load(banner);
    }

    private void load(Slot slot)
    {
        if (slot.loading || slot.ready != null) return;
        if (!IsInitialized)
        {
            // Asked before the SDK is up: the load goes out once it is.
            slot.queued = true;
            slot.lastResult = "waiting for the SDK to start";
            return;
        }
        slot.queued = false;
        slot.loading = true;
        slot.lastResult = "loading";
        float pause = slot.failuresInARow == 0 ? 0 : Math.Min(MostBackoffSeconds, 0.25f * MathF.Pow(2, slot.failuresInARow - 1));
        host().StartCoroutine(after(pause, () => send(slot)));
    }

    private void send(Slot slot)
    {
        var request = new AdLoadRequest
        {
            appId = appId,
            zoneId = slot.zoneId,
            format = slot.format,
            consent = _config!.UserConsent,
            subjectToGDPR = _config.SubjectToGDPR,
            // Without consent the player's identifier stays on the device.
            advertisingId = _config.UserConsent == "1" ? AdvertisingId() : "",
        };
        Http.Post(LoadPath, WireJson.Write(request), (error, body) => loaded(slot, error, body));
    }

    private void loaded(Slot slot, string? error, string? body)
    {
        if (World.Current != _world) return;
        slot.loading = false;
        var reply = error == null ? parse<AdLoadResponse>(body) : null;
        if (error == null && reply == null) error = "The ad server's answer could not be read";
        else if (reply is { filled: false }) error = reply.error.Length > 0 ? reply.error : "No fill";
        Sprite? picture = null;
        if (error == null && (picture = Art.HouseAd(reply!.ad?.picture)) == null) error = "The ad's picture could not be loaded";
        if (error != null)
        {
            slot.failuresInARow++;
            slot.lastResult = "failed: " + error;
            failed(slot)(error);
            return;
        }
        slot.failuresInARow = 0;
        slot.ready = reply;
        slot.picture = picture;
        slot.lastResult = string.Format(CultureInfo.InvariantCulture, "ready: {0}, eCPM {1:0.00}{2}", reply!.network, reply.ecpm,
            reply.targeted ? ", targeted" : "");
        if (slot == interstitial) InterstitialReady(reply.network, reply.ecpm);
        else if (slot == rewarded) RewardedVideoReady(reply.network, reply.ecpm);
        else
        {
            BannerReady(reply.network, reply.ecpm);
            if (_bannerShowWhenLoaded) ShowBanner();
        }
    }

    private Action<string> failed(Slot slot) => slot == interstitial ? InterstitialFailed : slot == rewarded ? RewardedVideoFailed : BannerFailed;

    public void ShowInterstitial() => show(interstitial);
    public void ShowRewardedVideo() => show(rewarded);

    private void show(Slot slot)
    {
        if (slot.ready is not { } ad || host().showing) return;
        slot.ready = null;
        bool video = slot == rewarded;
        slot.lastResult = "shown";
        host().ShowAd(ad, slot.picture!, video, completed: () => RewardedVideoCompleted(), dismissed: () =>
        {
            if (video) RewardedVideoDismissed();
            else InterstitialDismissed();
        });
        MainThread.Post(() =>
        {
            if (video) RewardedVideoShown();
            else InterstitialShown();
        });
    }

    public void ShowBanner()
    {
        if (banner.ready is { } ad) host().ShowBanner(ad, banner.picture!);
    }

    public void HideBanner() => _host?.HideBanner();

    public float BannerHeight => _host is { IsDestroyed: false } h && h.bannerView.gameObject.activeInHierarchy ? h.bannerView.transform.sizeDelta.Y : 0;

    public void StartTestSuite(params string[] zoneIds) => host().ShowTestSuite(() =>
    {
        var rows = zoneIds.Select(zone =>
        {
            var slot = new[] { interstitial, rewarded, banner }.FirstOrDefault(s => s.zoneId == zone && zone.Length > 0);
            return (zone, slot?.format ?? "unknown zone", slot?.lastResult ?? "not configured");
        }).ToArray();
        string state = _config == null ? "not started"
            : string.Format(CultureInfo.InvariantCulture, "app {0} · {1} · {2} ads", appId, IsInitialized ? "initialised" : "starting",
                _config.UserConsent == "1" ? "targeted" : "untargeted");
        return (state, rows);
    });

    public void RequestAdvertisingIdentifier(Action<string, bool, string> answer)
    {
        string id = AdvertisingId();
        MainThread.Post(() => answer(id, true, ""));
    }

    /// <summary>A random identifier for ads, kept in the data folder apart from the device's own.</summary>
    internal static string AdvertisingId()
    {
        if (Device.persistentDataPath.Length == 0) return "";
        var path = Path.Combine(Device.persistentDataPath, AdIdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 36 } kept && Guid.TryParse(kept, out _)) return kept;
            var made = Guid.NewGuid().ToString();
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public void OnPause() => _paused = true;
    public void OnStop() => _paused = true;
    public void OnStart() => _paused = false;
    public void OnResume() => _paused = false;
    public void OnDestroy() => _host?.HideAll();

    internal bool Paused => _paused;

    /// <summary>Whether an ad of this SDK is on screen.</summary>
    internal bool Showing => _host is { IsDestroyed: false, showing: true };

    /// <summary>Closes the ad on screen as its close button does (benchmarks start each round with none).</summary>
    internal void CloseShownAd() => _host?.adScreen.Close();

    /// <summary>The object that shows this SDK's screens and runs its waits, made again in a new world.</summary>
    internal AdMediationHost host()
    {
        if (_host == null || _host.IsDestroyed || World.Current is not { } world || !world.Roots.Contains(_host.gameObject))
            _host = AdScenes.Host(this);
        return _host;
    }

    private static IEnumerator after(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    private static T? parse<T>(string? body) where T : class
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            return WireJson.Read<T>(body);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
