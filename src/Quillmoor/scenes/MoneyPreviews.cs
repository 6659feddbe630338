using Orvane;
using Orvane.UI;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.scenes;

/// <summary>The real-money screens and the server's messages over the lobby, with sample content and no server, for screenshots.</summary>
public static class MoneyPreviews
{
    /// <summary>The currency popup with the euro chosen.</summary>
    public static void Currency(World world)
    {
        var (root, currency, _) = lobby(world, null);
        currency.showPopup();
        after(root, 0.1, () => currency.setSelected("EUR"));
    }

    /// <summary>The claim form with an address typed; with <paramref name="refused"/>, as the server refused it.</summary>
    public static void Cashout(World world, bool refused)
    {
        var (root, _, form) = lobby(world, "GBP");
        form.forceCashout();
        form._emailField!.text = "pay.me@example.com";
        if (refused) after(root, 0.1, () => form.OnCashoutRequestReturned("Balance below the cash-out threshold.", new CashoutResponse()));
    }

    /// <summary>The information popup, then the answer to a claim that went through.</summary>
    public static void CashoutInfo(World world) => lobby(world, "USD").form._cashoutInfoPopup!.SetActive(true);

    public static void CashoutSent(World world) => lobby(world, "GBP").form._successCashoutPopup!.SetActive(true);

    /// <summary>The money introduction of a first launch.</summary>
    public static void Money(World world)
    {
        lobby(world, null);
        PlayerPrefs.DeleteKey(MoneyController.PopupKey);
        MoneyController.instance.canShowMoney(true);
    }

    /// <summary>An announcement with a picture and two buttons, then after three seconds one with neither picture nor second button.</summary>
    public static void Announcement(World world)
    {
        var (root, first) = message(world, m => m._fullScreenMessage!, new Message
        {
            id = 7, type = "fullscreen", title = "New treasures!", body = "Three golden relics have been buried in the moor. Will you be the first to dig them up?",
            buttons = [new MessageButton { type = "primary", text = "LET'S DIG" }, new MessageButton { type = "secondary", text = "LATER" }],
        }, Art.Trophy);
        after(root, 3, () =>
        {
            first.ClosePopup();
            show(root, m => m._fullScreenMessage!, new Message
            {
                id = 9, type = "fullscreen", title = "Moor closed", body = "The moor closes for maintenance tonight from two until four. Your treasures are safe.",
                buttons = [new MessageButton { type = "primary", text = "OK" }],
            }, null);
        });
    }

    public static void Toast(World world) => message(world, m => m._notificationMessage!, new Message
    {
        id = 8, type = "toast", title = "Double gems today!", body = "Every gem you dig up counts twice until midnight.",
        buttons = [new MessageButton { type = "primary", text = "SHOW ME" }],
    }, null);

    private static (GameObject root, MessagePopup shown) message(World world, Func<Messaging, MessagePopup> template, Message sample, Sprite? picture)
    {
        var (root, _, _) = lobby(world, "GBP");
        var templates = new GameObject("Templates", root.transform);
        templates.SetActive(false);
        var messaging = root.AddComponent<Messaging>();
        MessageScenes.Build(root.transform, templates.transform, messaging);
        messaging._parent!.SetActive(true);
        return (root, show(root, template, sample, picture));
    }

    private static MessagePopup show(GameObject root, Func<Messaging, MessagePopup> template, Message sample, Sprite? picture)
    {
        var messaging = root.GetComponent<Messaging>()!;
        var popup = GameObject.Instantiate(template(messaging).gameObject, messaging._parent!.transform);
        popup.SetActive(true);
        var shown = popup.GetComponent<MessagePopup>()!;
        shown.Set(sample, picture);
        return shown;
    }

    private static (GameObject root, CurrencyController currency, CashOutForm form) lobby(World world, string? currencyCode)
    {
        // A preview keeps nothing: its preferences live in memory only.
        Platform.Install(world, Platform.Services with { Preferences = new FilePreferenceStore(null) });
        PlayerPrefs.SetInt(MoneyController.PopupKey, 1);
        PlayerDataController.player = new PlayerData { gems = 1240, keys = 2, money = 23.5f, treasuresPlayed = 14 };
        var root = new GameObject("Preview");
        // Built hidden, as the game's own scene is, so the form wakes with its field in place and checks what is typed.
        root.SetActive(false);
        var currency = root.AddComponent<CurrencyController>();
        currency.setCurrency(currencyCode);
        var form = root.AddComponent<CashOutForm>();
        var popups = root.AddComponent<PopupsManager>();
        popups.errorPopup = PopupScenes.Error(root.transform);
        popups.loadingPopup = PopupScenes.Loading(root.transform);
        var tuning = new GameObject("GameConfig", root.transform);
        tuning.SetActive(false);
        backend.GameConfig.instance = tuning.AddComponent<backend.GameConfig>();
        backend.GameConfig.instance.config.cashoutThreshold = 20;
        // Only its switch and the introduction it shows; its counter lives on the dig screen.
        var money = new GameObject("Money", root.transform).AddComponent<MoneyController>();
        money.showMoney = true;
        LobbyScene.Build(root.transform).SetActive(true);
        CashoutScenes.Build(root.transform, currency, form, money);
        root.SetActive(true);
        return (root, currency, form);
    }

    private static void after(GameObject root, double seconds, Action act) => root.AddComponent<After>().Set(seconds, act);

    private sealed class After : Component
    {
        private double _left;
        private Action? _act;

        public void Set(double seconds, Action act) => (_left, _act) = (seconds, act);

        protected override void Update()
        {
            if (_act == null || (_left -= Time.deltaTime) > 0) return;
            var act = _act;
            _act = null;
            act();
        }
    }
}
