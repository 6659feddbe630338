using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.scenes;

/// <summary>
/// The ads' screens over the lobby with sample content and no server, for screenshots, in turn: the consent popup
/// (as it opens, answered without the age box, with the box ticked), the wait for an ad (and its way out), an interstitial, a rewarded
/// video, the banner, and the test suite over the banner.
/// </summary>
public static class AdPreviews
{
    public static void Ads(World world)
    {
        // A preview keeps nothing: its preferences live in memory only. Its SDK is never started: the screens are fed here.
        var sdk = new DesktopAdMediation();
        Platform.Install(world, Platform.Services with { Preferences = new FilePreferenceStore(null), AdMediation = sdk });
        PlayerDataController.player = new PlayerData { treasuresPlayed = 14, gems = 1240, keys = 2 };
        var root = new GameObject("Preview");
        LobbyScene.Build(root.transform).SetActive(true);

        // The controller only lends the waiting popup its button; it never starts.
        var controllers = new GameObject("Controllers", root.transform);
        controllers.SetActive(false);
        var ads = controllers.AddComponent<AdmostController>();
        AdScenes.Controller(root.transform, ads);
        var settings = AdmostSettings.Instance;
        settings.ServeGDPRPopupNoAction();
        var consent = settings.currentGDPRPopup!.GetComponent<AdsPopup>()!;

        var host = sdk.host();
        var house = new HouseAd { picture = "lucky-chests", title = "Three keys open the lucky chests!", callToAction = "DIG FOR KEYS" };
        var ad = new AdLoadResponse { filled = true, network = "Lanternfly", ecpm = 1.8, ad = house, closeAfter = 5, duration = 12 };
        var banner = new AdLoadResponse
        {
            filled = true, network = "Orvane House", ecpm = 0.6,
            ad = new HouseAd { picture = "gem-hoard", title = "Gems buy hammers for the hardest rocks", callToAction = "FIND GEMS" },
        };
        (string, (string, string, string)[]) suite() => ("app qm-desktop-app · initialised · targeted ads",
        [
            ("qm-rewarded-zone", "rewarded", "ready: Bramblecast, eCPM 2.40, targeted"),
            ("qm-interstitial-zone", "interstitial", "failed: No fill"),
        ]);

        RewardPreviews.script(root,
            (1.5, consent.AcceptPressed),
            (3.0, consent.toggleCheck),
            (4.5, () =>
            {
                settings.CloseGDPRPopup();
                ads.loadingPopup!.SetActive(true);
            }),
            (5.5, () => ads.loadingGiveUp!.SetActive(true)),
            (6.5, () =>
            {
                ads.loadingPopup!.SetActive(false);
                host.ShowAd(ad, Art.HouseAd(house.picture)!, video: false, () => { }, () => { });
            }),
            (12.5, () =>
            {
                host.adScreen.Close();
                host.ShowAd(ad, Art.HouseAd(house.picture)!, video: true, () => { }, () => { });
            }),
            (17.5, () =>
            {
                host.adScreen.Close();
                host.ShowBanner(banner, Art.HouseAd(banner.ad.picture)!);
            }),
            (20.0, () => host.ShowTestSuite(suite)));
    }
}
