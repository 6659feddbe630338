using BenchmarkDotNet.Attributes;
using EventCallbacks;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.Bench;

/// <summary>
/// From asking for a rewarded video that is already loaded to the end of the first frame that shows it, with the
/// frame's draw list built (what the renderer draws from): the ad's screen is made on first use, as in the game.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class AdShowBench
{
    private World _world = null!;
    private AdmostController _ads = null!;
    private DesktopAdMediation _sdk = null!;
    private AdLoadResponse _ad = null!;
    private Sprite _picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Screen.SetSize(540, 960);
        Platform.UseBenchmarks(_world, null);
        EventBus.ClearAll();
        PlayerPrefs.SetInt("hasSeenGDPR", 1);
        _sdk = (DesktopAdMediation)AdMediation.Current;
        _ads = new GameObject("AdmostController").AddComponent<AdmostController>();
        _picture = Art.HouseAd("lucky-chests")!;
        _ad = new AdLoadResponse
        {
            filled = true, network = "Lanternfly", ecpm = 1.2, closeAfter = 5, duration = 12,
            ad = new HouseAd { picture = "lucky-chests", title = "Three keys open the lucky chests!", callToAction = "DIG FOR KEYS" },
        };
        _world.Draw = () => DrawList.Build(_world);
        _world.Frame();
    }

    [IterationSetup]
    public void Load()
    {
        // A loaded video, as its load's answer leaves it.
        _sdk.rewarded.ready = _ad;
        _sdk.rewarded.picture = _picture;
    }

    [Benchmark]
    public bool ShowLoadedVideo()
    {
        _ads.waitForAdAndShow(false, () => { });
        _world.Frame();
        return _sdk.Showing;
    }

    [IterationCleanup]
    public void Close()
    {
        _sdk.CloseShownAd();
        _world.Frame();
    }
}
