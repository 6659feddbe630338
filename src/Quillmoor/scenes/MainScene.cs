/*
 * Assembles the whole game as one tree of objects, in code. Build adds the controllers to a root
 * that is switched off, then makes each screen and stores it in the controller fields that refer
 * to it. The controllers come first because the screen builders take them as arguments, and the
 * dig screen comes before the popups whose buttons call its methods. The root is returned still
 * inactive, so the caller has to activate it. Prewarm is optional and only useful before Build,
 * which asks for the same pictures again.
 */
using System.Numerics;
using EventCallbacks;
using Orvane.UI;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;

namespace Quillmoor.scenes;

/// <summary>
/// The main scene: every controller, the loading screen, the lobby, the dig screen with its counters, the
/// popups, the blocking screens and the ads. It is built inactive, so that no controller wakes before
/// every reference is in place (and nothing shows before the splash is done); activating the root starts it.
/// </summary>
public static class MainScene
{
    /// <summary>Seconds between two game status checks.</summary>
    public const float StatusPeriod = 30f;

    public static GameObject Build()
    {
        var root = new GameObject("Main");
        root.SetActive(false);
        var t = root.transform;

        // The controllers come first, the gateway at their head: they wake in this order.
        var controllers = new GameObject("Controllers", t);
        // The session comes first, so that the gateway's first event carries it.
        controllers.AddComponent<SessionTracker>();
        var aws = controllers.AddComponent<AWS>();
        var device = controllers.AddComponent<DeviceChecker>();
        aws._deviceChecker = device;
        var connection = controllers.AddComponent<ConnectionChecker>();
        connection._checkIntervalInSeconds = 2f;
        var settings = controllers.AddComponent<settingsScreen>();
        var share = controllers.AddComponent<ShareScript>();
        var popups = controllers.AddComponent<PopupsManager>();
        var config = controllers.AddComponent<GameConfig>();
        var status = controllers.AddComponent<GameStatusChecker>();
        // The address is read once, here, so Http.BaseAddress must already be set, and absolute,
        // when Build runs.
        status._configURL = Http.BaseAddress.AbsoluteUri;
        status.gameStatusCheckIntervalInSec = StatusPeriod;
        var loading = controllers.AddComponent<LoadingController>();
        status.loading = loading;
        loading.deviceChecker = device;
        loading.messaging = controllers.AddComponent<Messaging>();
        var players = controllers.AddComponent<PlayerDataController>();
        // The two controllers refer to each other: loading holds the player data controller, which
        // holds this method as its callback. The assignment replaces whatever was there, so a
        // second listener would have to be added with +=.
        players.onLocalDataLoaded = loading.loadedLocalData;
        loading.playerDataController = players;
        var themes = controllers.AddComponent<ColorThemeController>();
        var chests = controllers.AddComponent<ChestController>();
        var lucky = controllers.AddComponent<LuckyChestsController>();
        var currency = controllers.AddComponent<CurrencyController>();
        var cashOut = controllers.AddComponent<CashOutForm>();
        players.cashOutForm = cashOut;
        var ads = new GameObject("AdmostController", controllers.transform).AddComponent<AdmostController>();
        ads.loading = loading;
        ads.connectionChecker = connection;
        var fb = controllers.AddComponent<FacebookManager>();
        var apple = controllers.AddComponent<AppleLoginController>();
        aws._fbManager = fb;
        controllers.AddComponent<FirebaseController>();
        LoginScenes.Wire(fb, apple, loading);

        // The dig screen lays itself out while it is built, so it is built aside, awake, and then moved in.
        var bench = new GameObject("Bench");
        var dig = DigScene.Build(bench.transform);
        // The dig screen leaves the bench before the bench is destroyed, so it is not taken down
        // as one of its children. Under the inactive root it goes quiet until the whole scene
        // starts.
        dig.transform.SetParent(t);
        GameObject.Destroy(bench);
        CountersScene.Build(dig.gemsBG, dig.keysBG, dig.moneyContainer);

        loading.lobby = LobbyScene.Build(t);
        LoginScenes.LobbyControl(loading.lobby.transform, fb._firstname);
        RewardScreens.Build(t, loading.lobby, themes);
        // Without a Button component on the settings button the listener is skipped silently, and
        // tapping it would not open the settings.
        dig.settingsButton.GetComponent<Button>()?.onClick.AddListener(settings.showSettings);

        dig.artifactCompletedPopup = PopupScenes.Artifact(t, dig, out var popupTreasure);
        // The marker is handed over separately because it hangs beside the flying picture on the
        // dig screen and not inside the popup.
        dig.popupTreasure = popupTreasure;
        dig.chestFoundPopup = ChestScene.Build(t, chests);
        LuckyChestsScene.Build(t, lucky);
        PopupScenes.OutOfHammers(dig.noHammersPopup, dig);

        var (screen, bar, disclaimer) = LoadingScreen(t);
        loading.loadingScreen = screen;
        loading.loadingBar = bar;
        // The button's centre lies 115 below that of the loading bar. The bar's frame reaches 32
        // down from its centre and the button 45 up from its own, which leaves a gap of 38.
        var retry = Ui.Button(screen.transform, "RetryButton", new Vector2(0, -Screen.canvasHeight / 2 * 0.45f - 115), new Vector2(340, 90),
            "TRY AGAIN", Palette.Go, loading.retryInitChecks);
        retry.gameObject.SetActive(false);
        loading.retryButton = retry.gameObject;
        // The money controller is no local of this method, so it is searched for in the tree. The
        // root is still off, so the search must include inactive objects or it would find nothing.
        if (root.GetComponentInChildren<MoneyController>(includeInactive: true) is { } money)
        {
            money.loadingDisclaimer = disclaimer;
            // The first state is set by hand from showMoney; with no money controller in the tree,
            // the disclaimer stays as it was built.
            disclaimer.SetActive(money.showMoney);
        }

        status._serversDown = PopupScenes.Blocking(t, "ServersDown", "DIGGING PAUSED",
            "Our servers are down for a short rest. The dig goes on by itself as soon as they are back.", Art.LargeLock);
        // One screen with two holders: the status checker and the dig controller share this
        // object, so a change made by one is seen by the other.
        dig.serversDown = status._serversDown;
        status._updateVersion = PopupScenes.Blocking(t, "UpdateVersion", "NEW VERSION",
            "A new version of Quillmoor is out. Please update the game to keep digging.", Art.Trophy);
        connection._offlineScreen = PopupScenes.Blocking(t, "OfflineScreen", "NO CONNECTION",
            "Quillmoor needs the internet to dig. We will carry on as soon as you are back online.", Art.LargeLock);

        var shell = new GameObject("Popups", t);
        popups.errorPopup = PopupScenes.Error(shell.transform);
        popups.loadingPopup = PopupScenes.Loading(shell.transform);
        var slowReply = shell.AddComponent<SlowReplyIndicator>();
        slowReply.popup = popups.loadingPopup;
        slowReply.loadingScreen = screen;
        popups.loginPopup = LoginScenes.Login(shell.transform, fb, apple);
        LoginScenes.Popups(shell.transform, fb, apple);
        popups.loginScreen = fb._LoginPrompt;
        // Without a money controller, a login prompt or a child named Disclaimer in it, this step
        // is passed over and the login disclaimer is left alone.
        if (root.GetComponentInChildren<MoneyController>(includeInactive: true) is { } shown && fb._LoginPrompt?.transform.Find("Disclaimer") is { } notice)
        {
            shown.logInScreenDisclaimer = notice.gameObject;
            notice.gameObject.SetActive(shown.showMoney);
        }
        CashoutScenes.Build(shell.transform, currency, cashOut, root.GetComponentInChildren<MoneyController>(includeInactive: true));
        SettingsScene.Build(shell.transform, settings, share, loading.lobby, root.GetComponentInChildren<MoneyController>(includeInactive: true));
        // With share.toast still null this line throws, so it has to stay after the call that sets
        // it.
        settings.tell = share.toast!.show;
        // Both buttons are looked up by name, so the artifact and out-of-hammers popups must be
        // filled by now. Renaming AdButton or DoubleButton in PopupScenes means changing the name
        // here too.
        AdScenes.Controller(t, ads, Ui.Find(dig.noHammersPopup, "AdButton")!, Ui.Find(dig.artifactCompletedPopup, "DoubleButton")!);

        // Templates are never shown themselves: each message is made from one.
        var templates = new GameObject("Templates", t);
        // The root's own switch no longer holds the templates back once the root is activated, so
        // they need this one to stay asleep.
        templates.SetActive(false);
        MessageScenes.Build(t, templates.transform, loading.messaging);
        // Stays last, because controller fields are still being filled up to the line before.
        SceneReferences.Check(root, typeof(MainScene).Assembly);
        return root;
    }

    /// <summary>
    /// Draws the scene's larger pictures ahead, on a worker thread while the splash plays, so that building the
    /// scene afterwards takes moments. Whatever is left out is simply drawn when the scene is built.
    /// </summary>
    public static void Prewarm()
    {
        // Reading a picture is what gets it drawn; the array merely gathers the reads.
        Sprite[] named =
        [
            Art.TitleArt, Art.TitleGlow, Art.Terrain, Art.ScratchCover, Art.Brush, Art.Hand, Art.Hammer, Art.Gem, Art.Key, Art.Money,
            Art.Chest, Art.Debris, Art.Trophy, Art.Lock, Art.LuckyChest, Art.LuckyChestOpen, Art.GemIcon, Art.KeyIcon, Art.KeySlotEmpty,
            Art.MoneyIcon, Art.SettingsIcon, Art.Book, Art.Palette, Art.Play, Art.CloseIcon, Art.CheckMark, .. Art.Rocks,
        ];
        foreach (var size in new[] { PopupScenes.PanelSize, PopupScenes.TallPanelSize })
        {
            // The results are dropped: the calls only help if Build later asks for the same size
            // and colour.
            Ui.PanelSprite(size);
            Ui.RibbonSprite(size, Palette.Reward);
        }
        // Matches the ribbon of the out-of-hammers popup, which uses this size and colour.
        Ui.RibbonSprite(PopupScenes.PanelSize, Palette.Stop);
        // Holds the pictures until the panels are done too; once the method returns, it keeps none
        // of them.
        GC.KeepAlive(named);
    }

    /// <summary>The loading screen: the title, the bar and, where money is shown, the prize disclaimer.</summary>
    private static (GameObject screen, Image bar, GameObject disclaimer) LoadingScreen(Transform parent)
    {
        // Positions count from the centre of the canvas, so its edges lie at top and -top.
        float top = Screen.canvasHeight / 2;
        var screen = Ui.Layer(parent, "LoadingScreen", PopupScenes.LoadingOrder, Palette.Sand);
        screen.AddComponent<CanvasGroup>();
        Ui.Backdrop(screen.transform, Art.Terrain, Engine.Color.FromBytes(255, 226, 186));
        var title = Art.TitleArt;
        float width = 680;
        Ui.Picture(screen.transform, "TitleGlow", new Vector2(0, top * 0.3f), new Vector2(width * 1.1f, width * 1.1f), Art.TitleGlow).color =
            Palette.Gold.WithAlpha(0.6f);
        // The height follows the picture's proportions: one of 1000 by 500 would be shown at 680
        // by 340. Multiplying by the float width first keeps the division from being done in whole
        // numbers.
        Ui.Picture(screen.transform, "Title", new Vector2(0, top * 0.3f), new Vector2(width, width * title.height / title.width), title);

        // Build places the retry button from the same 0.45 share, so change both together.
        float barY = -top * 0.45f;
        var frame = Ui.Panel(screen.transform, "BarFrame", new Vector2(0, barY), new Vector2(600, 64), Palette.EarthDeep, Palette.Gold);
        frame.raycastTarget = false;
        // The bar is 24 smaller than its frame each way, which leaves a rim of 12 all round.
        var bar = Ui.Picture(frame.transform, "LoadingBar", Vector2.Zero, new Vector2(576, 40), Art.Button(576, 40, Palette.Gold));
        bar.preserveAspect = false;
        // The picture is uncovered by fillAmount, from 0 to 1: at 0.25, 144 of its 576 units show.
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        Ui.Label(screen.transform, "Loading", new Vector2(0, barY + 80), new Vector2(600, 60), "DIGGING UP YOUR TREASURES...", 34);

        // The label is 120 high and centred 90 above the bottom edge, so 30 stay free beneath it.
        var disclaimer = SettingsScene.DisclaimerLabel(screen.transform, new Vector2(0, -top + 90), new Vector2(740, 120), 24);
        return (screen, bar, disclaimer.gameObject);
    }
}
