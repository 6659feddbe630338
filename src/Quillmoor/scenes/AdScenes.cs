using System.Numerics;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>
/// The ads' screens: the consent popup, the popup shown while an ad is on its way, the dimming of the ad
/// buttons, and the desktop SDK's own screens (the full-screen ad, the bottom banner, the test suite) over everything else.
/// </summary>
internal static class AdScenes
{
    public const int BannerOrder = PopupScenes.AdOrder - 1, AdOrder = PopupScenes.AdOrder, SuiteOrder = PopupScenes.AdOrder + 2;
    private static readonly Color Night = Color.FromBytes(28, 22, 40);
    private const int SuiteRows = 3;

    /// <summary>
    /// The ad controller's scene content: the consent popup's template (served afresh each time, never shown
    /// itself), the waiting popup and the dimming of the rewarded-video buttons of <paramref name="videoButtons"/>.
    /// </summary>
    public static void Controller(Transform parent, AdmostController ads, params GameObject[] videoButtons)
    {
        var templates = new GameObject("AdTemplates", parent);
        templates.SetActive(false);
        AdmostSettings.Use(Consent(templates.transform), parent);
        ads.loadingPopup = Waiting(parent, ads, out ads.loadingGiveUp);
        foreach (var button in videoButtons)
        {
            var monitor = button.AddComponent<AdstatusMonitor>();
            monitor._showVideo = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        }
    }

    /// <summary>The consent question: what the choice means, the age box, and the two answers.</summary>
    public static GameObject Consent(Transform parent)
    {
        // A little shorter than the tall popups and raised, to stay clear of the loading screen's notice beneath it on a first launch.
        var popup = Ui.Popup(parent, "GDPRPopup", new Vector2(PopupScenes.TallPanelSize.X, 800), "YOUR ADS, YOUR CHOICE", PopupScenes.ShellOrder + 4, out var panel);
        panel.localPosition = new Vector3(0, 24, 0);
        var consent = popup.AddComponent<AdsPopup>();
        consent.settings = AdmostSettings.Instance;
        Ui.Picture(panel, "Glow", new Vector2(0, 248), new Vector2(240, 240), Art.TitleGlow).color = Palette.Gold.WithAlpha(0.7f);
        Ui.Icon(panel, "Chest", new Vector2(0, 240), Art.LuckyChest, 0.85f);
        Ui.Label(panel, "Question", new Vector2(0, 88), new Vector2(600, 170),
            "Quillmoor is free to dig thanks to ads. May we pick them to suit your interests?", 34, Palette.Ink, outlined: false);
        Ui.Label(panel, "Explain", new Vector2(0, -12), new Vector2(600, 90),
            "Say no and you still see ads, just not personal ones. You can change this any time in Settings.",
            24, Palette.Earth, outlined: false, bold: false);

        // A square box with a tick reads as a check box; the panels' round corners would make it a button.
        var box = Ui.Picture(panel, "AgeCheck", new Vector2(-236, -98), new Vector2(72, 72), Art.Panel(72, 72, Color.white, Palette.Earth, 12), takesTaps: true);
        box.gameObject.AddComponent<Button>().onClick.AddListener(consent.toggleCheck);
        consent.check = Ui.Picture(box.transform, "Check", Vector2.Zero, new Vector2(60, 60), Art.CheckMark).gameObject;
        consent.check.SetActive(false);
        var age = Ui.Label(panel, "Age", new Vector2(44, -98), new Vector2(460, 72), "I am 16 years old or older", 32, Palette.Ink,
            outlined: false, alignment: TextAnchor.MiddleLeft);
        // The words tick the box too: a small box alone is easy to miss.
        age.raycastTarget = true;
        age.gameObject.AddComponent<Button>().onClick.AddListener(consent.toggleCheck);
        consent.agePopup = Ui.Label(panel, "AgeNotice", new Vector2(0, -158), new Vector2(600, 50),
            "Please tick the box to confirm your age first.", 26, Palette.Stop, outlined: false).gameObject;
        consent.agePopup.SetActive(false);

        // The second button keeps clear of the panel's rim.
        Ui.Button(panel, "AcceptButton", new Vector2(0, -232), new Vector2(460, 96), "YES, SUIT MY INTERESTS", Palette.Go, consent.AcceptPressed, 34);
        Ui.Button(panel, "DeclineButton", new Vector2(0, -328), new Vector2(460, 88), "NO, KEEP THEM GENERAL", Palette.Calm, consent.DeclinePressed, 30);
        return popup;
    }

    /// <summary>Shown while an ad is on its way; after a while it offers to stop waiting.</summary>
    public static GameObject Waiting(Transform parent, AdmostController ads, out GameObject? giveUp)
    {
        var popup = Ui.Layer(parent, "AdLoadingPopup", PopupScenes.ShellOrder + 1, Palette.Dim);
        var panel = Ui.Panel(popup.transform, "Panel", Vector2.Zero, new Vector2(560, 370)).transform;
        Ui.Icon(panel, "Gem", new Vector2(0, 100), Art.GemIcon, 1.3f);
        Ui.Label(panel, "Text", new Vector2(0, 10), new Vector2(500, 80), "FINDING AN AD...", 40, Palette.Gold);
        Ui.Label(panel, "Hint", new Vector2(0, -45), new Vector2(500, 44), "It starts as soon as it arrives.", 26, Palette.Earth, outlined: false, bold: false);
        giveUp = Ui.Button(panel, "GiveUpButton", new Vector2(0, -120), new Vector2(280, 84), "NOT NOW", Palette.Calm, ads.giveUpWaiting, 34).gameObject;
        giveUp.SetActive(false);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>A top-level object holding the three screens, hidden until asked for.</summary>
    public static AdMediationHost Host(DesktopAdMediation sdk)
    {
        var root = new GameObject("AdMediation");
        var host = root.AddComponent<AdMediationHost>();
        host.adScreen = Ad(root.transform, () => sdk.Paused);
        host.bannerView = Banner(root.transform);
        host.testSuite = TestSuite(root.transform);
        return host;
    }

    public static AdScreen Ad(Transform parent, Func<bool> paused)
    {
        var layer = Ui.Layer(parent, "AdScreen", AdOrder, Night);
        var screen = layer.AddComponent<AdScreen>();
        screen.paused = paused;
        var top = Ui.Node(layer.transform, "Top", Vector2.Zero, Vector2.Zero);
        top.AddComponent<KeepAtTop>();
        // One row along the top, clear of the picture on the squattest screens too.
        Ui.Label(top.transform, "AdTag", new Vector2(-335, -80), new Vector2(80, 50), "AD", 30, Palette.Parchment, outlined: false);
        var dial = Ui.Picture(top.transform, "Dial", new Vector2(-240, -80), new Vector2(110, 110), Art.Circle(110, Palette.Reward));
        screen.countdown = Ui.Label(dial.transform, "Countdown", new Vector2(0, 2), new Vector2(90, 90), "", 56);
        screen.dial = dial.gameObject;
        screen.close = Ui.RoundButton(top.transform, "CloseButton", new Vector2(300, -80), 100, Art.CloseIcon, Palette.Stop, screen.Close).gameObject;

        screen.picture = Ui.Picture(layer.transform, "Picture", new Vector2(0, 150), new Vector2(Art.HouseAdWidth, Art.HouseAdHeight), null);
        screen.title = Ui.Label(layer.transform, "Title", new Vector2(0, -150), new Vector2(660, 140), "", 48, Palette.Gold);
        var cta = Ui.Button(layer.transform, "CallToAction", new Vector2(0, -320), new Vector2(460, 120), "", Palette.Go, screen.CallToAction, 44);
        screen.callToAction = Ui.Label(cta.transform, "Text", new Vector2(0, 3), new Vector2(430, 100), "", 44);
        screen.note = Ui.Label(layer.transform, "Note", new Vector2(0, -450), new Vector2(700, 60), "", 30, Palette.Parchment, outlined: false, bold: false);
        layer.SetActive(false);
        return screen;
    }

    public static BannerView Banner(Transform parent)
    {
        var strip = Ui.Node(parent, "Banner", Vector2.Zero, new Vector2(800, 140));
        var canvas = strip.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = BannerOrder;
        var back = strip.AddComponent<Image>();
        back.color = Night;
        back.raycastTarget = true;
        var banner = strip.AddComponent<BannerView>();
        banner.picture = Ui.Picture(strip.transform, "Picture", new Vector2(-290, 0), new Vector2(190, 120), null);
        Ui.Label(strip.transform, "AdTag", new Vector2(-370, 52), new Vector2(60, 30), "AD", 20, Palette.Gold, outlined: false);
        banner.title = Ui.Label(strip.transform, "Title", new Vector2(10, 0), new Vector2(380, 110), "", 28, Palette.Parchment, outlined: false);
        var cta = Ui.Button(strip.transform, "CallToAction", new Vector2(300, 0), new Vector2(180, 84), "", Palette.Go, () => { }, 24);
        banner.callToAction = Ui.Label(cta.transform, "Text", new Vector2(0, 3), new Vector2(160, 66), "", 24);
        strip.SetActive(false);
        return banner;
    }

    public static TestSuiteView TestSuite(Transform parent)
    {
        // Room for three zones under the SDK's state; the rows in use stand centred in it.
        var size = new Vector2(700, 740);
        var popup = Ui.Popup(parent, "TestSuite", size, "AD TEST SUITE", SuiteOrder, out var panel);
        var suite = popup.AddComponent<TestSuiteView>();
        suite.state = Ui.Label(panel, "State", new Vector2(0, 250), new Vector2(620, 70), "", 26, Palette.Ink, outlined: false, bold: false);
        suite.zones = new Text[SuiteRows];
        suite.results = new Text[SuiteRows];
        suite.rowsCentre = -5;
        for (int i = 0; i < SuiteRows; i++)
        {
            var row = Ui.Panel(panel, "Zone" + i, new Vector2(0, 135 - i * suite.rowPitch), new Vector2(620, 124), Palette.ParchmentDark, Palette.Earth);
            row.raycastTarget = false;
            suite.zones[i] = Ui.Label(row.transform, "Zone", new Vector2(0, 24), new Vector2(580, 50), "", 28, Palette.Ink, outlined: false);
            suite.results[i] = Ui.Label(row.transform, "Result", new Vector2(0, -26), new Vector2(580, 44), "", 26, Palette.Earth, outlined: false, bold: false);
        }
        Ui.Button(panel, "CloseButton", new Vector2(0, -290), new Vector2(320, 100), "CLOSE", Palette.Calm, suite.Close, 40);
        return suite;
    }

    /// <summary>Keeps its node at the top edge of the screen, whatever its shape.</summary>
    private sealed class KeepAtTop : Component
    {
        protected override void Update()
        {
            float y = Screen.canvasHeight / 2;
            if (transform.localPosition.Y != y) transform.localPosition = new Vector3(0, y, 0);
        }

        protected override void OnEnable() => Update();
    }
}
