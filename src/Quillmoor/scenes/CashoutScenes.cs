/*
 * Builds the real-money popups under one parent and ties their parts to the controllers that drive
 * them. Build calls the builders in turn: Currency fills the CurrencyController's fields itself,
 * while the other builders return a popup that Build stores in a field of the CashOutForm or the
 * MoneyController. Presses either hide the popup on the spot or go to a controller method, so the
 * rules for currencies and claims stay out of the layout code. DimWhenDisabled, at the end, is
 * attached to the currency popup's confirm button and follows its interactable flag.
 */
using System.Numerics;
using Quillmoor.ads;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>The real-money screens: the introduction, the currency popup, the cash-out information, the claim form and its answer.</summary>
internal static class CashoutScenes
{
    /// <summary>
    /// The orders climb in steps of two in the order a claim proceeds, so the form (+14) lies over
    /// the cash-out information (+12) and the answer (+16) over the form. A new popup has to take a
    /// value that keeps that stacking.
    /// </summary>
    public const int IntroOrder = PopupScenes.PopupOrder + 8, CurrencyOrder = PopupScenes.PopupOrder + 10,
        InfoOrder = PopupScenes.PopupOrder + 12, FormOrder = PopupScenes.PopupOrder + 14, SuccessOrder = PopupScenes.PopupOrder + 16;

    /// <summary>
    /// Shared by the redeem button's inactive picture and the e-mail placeholder, so a change shows
    /// in both.
    /// </summary>
    private static readonly Color Muted = Color.FromBytes(160, 146, 128);

    /// <summary>Every real-money popup under <paramref name="parent"/>, wired to the controllers.</summary>
    public static void Build(Transform parent, CurrencyController currency, CashOutForm form, MoneyController? money)
    {
        // The returned popup is dropped here because Currency has already stored it in
        // currency.currenciesPopup.
        Currency(parent, currency);
        form._cashoutInfoPopup = Info(parent, form);
        form._cashoutPopup = Form(parent, form);
        form._successCashoutPopup = Success(parent);
        // Without a money controller nothing could hold the introduction, so it is not built; the
        // other popups are built either way.
        if (money != null) money.moneyPopup = Introduction(parent);
    }

    /// <summary>
    /// Wires nothing but its own OK button, which hides the popup; the caller has to keep the
    /// returned object in order to show it.
    /// </summary>
    public static GameObject Introduction(Transform parent)
    {
        var popup = Ui.Popup(parent, "MoneyPopup", PopupScenes.PanelSize, "REAL MONEY!", IntroOrder, out var panel);
        // Added before the money icon at the same centre, so it is drawn behind it as a halo.
        Ui.Picture(panel, "Glow", new Vector2(0, 150), new Vector2(300, 300), Art.TitleGlow).color = Palette.Gold.WithAlpha(0.7f);
        Ui.Icon(panel, "Money", new Vector2(0, 150), Art.Money, 1.4f);
        Ui.Label(panel, "Message", new Vector2(0, -40), new Vector2(560, 170),
            "Some squares hide real cash! It adds up as you dig, and once there is enough you can cash it out with PayPal.",
            30, Palette.Ink, outlined: false);
        Ui.Button(panel, "OkButton", new Vector2(0, -225), new Vector2(320, 110), "GOT IT", Palette.Go, () => popup.SetActive(false), 44);
        return popup;
    }

    /// <summary>
    /// Hands the controller its confirm button, entry template, list parent and flags. The list is
    /// left empty here.
    /// </summary>
    public static GameObject Currency(Transform parent, CurrencyController currency)
    {
        var size = PopupScenes.TallPanelSize;
        var popup = Ui.Popup(parent, "CurrenciesPopup", size, "YOUR CURRENCY", CurrencyOrder, out var panel);
        Ui.Label(panel, "Message", new Vector2(0, 285), new Vector2(580, 100), "Which currency should your winnings be counted in?",
            30, Palette.Ink, outlined: false);

        var list = Ui.Node(panel, "Content", new Vector2(0, 25), new Vector2(560, 400));
        // Stacks the entries, so they need no positions of their own. Four entries of the
        // template's height take 4 * 88 + 3 * 12 = 388, just inside the list's 400; a fifth would
        // not fit.
        list.AddComponent<VerticalLayoutGroup>().spacing = 12;

        // The entry template lies in the popup, hidden; the controller makes the shown entries from it.
        var entry = Ui.Button(panel, "CurrencyTemplate", Vector2.Zero, new Vector2(520, 88), "", Palette.Parchment, () => { });
        // Replaces the button's own picture with a bordered panel drawn at the button's exact
        // size, so it is not stretched; change the two sizes together.
        entry.GetComponent<Image>()!.sprite = Ui.PanelSprite(new Vector2(520, 88), Color.white, Palette.Earth);
        entry.gameObject.AddComponent<CanvasGroup>();
        // The flag has no sprite and the text below is empty because both differ by currency. The
        // template's press handler does nothing either, so a copy needs all three supplied.
        Ui.Picture(entry.transform, "Flag", new Vector2(-190, 0), new Vector2(84, 56), null);
        Ui.Label(entry.transform, "Text", new Vector2(10, 2), new Vector2(240, 64), "", 44, Palette.Ink, outlined: false);
        var mark = Ui.Picture(entry.transform, "Selected", new Vector2(200, 0), new Vector2(60, 60), Art.CheckMark);
        // Hidden in the template, so an entry made from it does not begin by looking chosen.
        mark.gameObject.SetActive(false);
        entry.gameObject.SetActive(false);

        currency.play = Ui.Button(panel, "PlayButton", new Vector2(0, -320), new Vector2(400, 116), "CONFIRM", Palette.Go, currency.currencyConfirmed, 46);
        // With this attached, setting play.interactable is enough to change the button's look as
        // well; no other code has to recolour it.
        currency.play.gameObject.AddComponent<DimWhenDisabled>();
        currency.currenciesPopup = popup;
        currency.currencyTemplate = entry.gameObject;
        currency.scrollViewContent = list.transform;
        currency.poundIcon = Art.Flag("GBP");
        currency.dollarIcon = Art.Flag("USD");
        currency.euroIcon = Art.Flag("EUR");
        currency.audIcon = Art.Flag("AUD");
        return popup;
    }

    /// <summary>
    /// Puts a CashOutInfo on the popup's root and gives it the labels and the redeem button. Amount
    /// and reach start empty, and REDEEM goes to form.openForm, which the form popup answers.
    /// </summary>
    public static GameObject Info(Transform parent, CashOutForm form)
    {
        var popup = Ui.Popup(parent, "CashoutInfoPopup", PopupScenes.PanelSize, "CASH OUT", InfoOrder, out var panel);
        var info = popup.AddComponent<CashOutInfo>();
        Ui.Icon(panel, "Money", new Vector2(0, 175), Art.Money, 1.1f);
        info.amount = Ui.Label(panel, "Amount", new Vector2(0, 55), new Vector2(520, 110), "", 96, Palette.Gold);
        info.reach = Ui.Label(panel, "Reach", new Vector2(0, -55), new Vector2(560, 80), "", 32, Palette.Ink, outlined: false);
        var redeem = Ui.Button(panel, "RedeemButton", new Vector2(0, -170), new Vector2(380, 110), "REDEEM", Palette.Go, form.openForm, 46);
        info.redeemBtn = redeem.gameObject;
        // Both pictures are made at the redeem button's own 380 by 110, so one can replace the
        // other without stretching.
        info.activeBtn = Art.Button(380, 110, Palette.Go);
        info.inactiveBtn = Art.Button(380, 110, Muted);
        Ui.Button(panel, "CloseButton", new Vector2(0, -285), new Vector2(260, 80), "CLOSE", Palette.Stop, () => popup.SetActive(false), 30);
        return popup;
    }

    /// <summary>
    /// Uses the same CashOutInfo component as the information popup, but sets isInfo to false and
    /// supplies the amount label alone. Its reach label, redeem button and button pictures stay
    /// unset, so they must not be relied on when isInfo is false.
    /// </summary>
    public static GameObject Form(Transform parent, CashOutForm form)
    {
        var popup = Ui.Popup(parent, "CashoutPopup", PopupScenes.TallPanelSize, "CASH OUT", FormOrder, out var panel);
        var shown = popup.AddComponent<CashOutInfo>();
        shown.isInfo = false;
        Ui.Icon(panel, "Money", new Vector2(-170, 280), Art.MoneyIcon, 1.3f);
        shown.amount = Ui.Label(panel, "Amount", new Vector2(40, 280), new Vector2(360, 110), "", 90, Palette.Gold);
        Ui.Label(panel, "Message", new Vector2(0, 165), new Vector2(580, 90),
            "Your winnings are paid to the PayPal account of this e-mail address:", 28, Palette.Ink, outlined: false);

        var box = Ui.Panel(panel, "EmailField", new Vector2(0, 70), new Vector2(580, 96), Color.white, Palette.Earth);
        var field = box.gameObject.AddComponent<InputField>();
        field.characterLimit = 320;
        var typed = Ui.Label(box.transform, "Text", new Vector2(0, 3), new Vector2(540, 70), "", 34, Palette.Ink, outlined: false,
            alignment: TextAnchor.MiddleLeft, bold: false);
        // An address has to stay on one line, since the box is only 96 high.
        typed.wrap = false;
        field.textComponent = typed;
        // Has the same place, size, font size and alignment as the typed text, so typing begins
        // exactly where the sample stood. Adjust both labels together.
        field.placeholder = Ui.Label(box.transform, "Placeholder", new Vector2(0, 3), new Vector2(540, 70), "name@example.com", 34,
            Muted, outlined: false, alignment: TextAnchor.MiddleLeft, bold: false);
        form._emailField = field;

        // The wording is fixed, so the form gets only the object, to show or hide it.
        form._emailError = Ui.Label(panel, "EmailError", new Vector2(0, -5), new Vector2(580, 44), "Please enter a valid e-mail address.", 26,
            Palette.Stop, outlined: false).gameObject;
        form._emailError.SetActive(false);
        // Unlike the e-mail error, this is kept as a label: its text starts empty and has to be
        // set before it is shown.
        form._claimError = Ui.Label(panel, "ClaimError", new Vector2(0, -65), new Vector2(580, 70), "", 26, Palette.Stop, outlined: false);
        form._claimError.gameObject.SetActive(false);

        var send = Ui.Button(panel, "CashoutButton", new Vector2(0, -180), new Vector2(400, 116), "SEND", Palette.Go, form.SendCashoutRequest, 46);
        send.gameObject.AddComponent<CanvasGroup>();
        // Starts refusing presses, so no claim can be sent from an untouched form; it has to be
        // made interactable first.
        send.interactable = false;
        form._cashoutBtn = send.gameObject;
        Ui.Button(panel, "CloseButton", new Vector2(0, -305), new Vector2(260, 80), "NOT NOW", Palette.Stop, form.closeForm, 30);
        SettingsScene.DisclaimerLabel(panel, new Vector2(0, -380), new Vector2(600, 60), 19);
        return popup;
    }

    /// <summary>
    /// Needs no controller: the message is fixed and the button only hides the popup.
    /// </summary>
    public static GameObject Success(Transform parent)
    {
        var popup = Ui.Popup(parent, "CashoutSuccessPopup", PopupScenes.PanelSize, "ON ITS WAY!", SuccessOrder, out var panel);
        Ui.Picture(panel, "Glow", new Vector2(0, 150), new Vector2(320, 320), Art.TitleGlow).color = Palette.Gold.WithAlpha(0.7f);
        Ui.Icon(panel, "Trophy", new Vector2(0, 150), Art.Trophy, 0.9f);
        Ui.Label(panel, "Message", new Vector2(0, -45), new Vector2(560, 150),
            "Your cash-out claim is in. The payment goes to your PayPal account once it has been checked.", 30, Palette.Ink, outlined: false);
        Ui.Button(panel, "OkButton", new Vector2(0, -225), new Vector2(320, 110), "GREAT!", Palette.Go, () => popup.SetActive(false), 44);
        return popup;
    }
}

/// <summary>Greys a button out while it does not take presses, so the player sees it is waiting for a choice.</summary>
internal sealed class DimWhenDisabled : Component
{
    private Button? _button;
    private Image? _image;

    /// <summary>
    /// Looks both components up once, on the object this one sits on, so it belongs on the button
    /// itself and not on a child or parent.
    /// </summary>
    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
    }

    /// <summary>
    /// Checks the flag again on each update, so a change made anywhere is picked up without an
    /// event.
    /// </summary>
    protected override void Update()
    {
        if (_button == null || _image == null) return;
        var a = _button.interactable ? 1f : 0.45f;
        // Writes only on a difference: when the button is switched off, alpha goes from 1 to 0.45
        // once and later updates leave it alone. An alpha set by other code is overwritten here.
        if (_image.color.a != a) _image.color = _image.color.WithAlpha(a);
    }
}
