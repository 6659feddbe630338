/*
 * Checks the way from an e-mail address to a paid-out balance: which addresses and names the form
 * accepts or shows, how the form sends a claim and reacts to the answer, and what the information
 * screen displays. The form is tested on a rig with hand-made popups and a scripted backend, where
 * a test types into the field, sends, and runs the rig until the wanted popup is up. The
 * information screen needs only a world, and gets its values from the static player, currency and
 * configuration objects before it is switched on.
 */
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.player;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.ads;

/// <summary>
/// Calls the static helpers of the form directly, so neither a world nor a scene is needed.
/// </summary>
public class CashOutAddressTests
{
    /// <summary>
    /// The accepted forms go beyond the common ones: a quoted name and an address in brackets in
    /// place of a domain pass too.
    /// </summary>
    [Theory]
    [InlineData("a@b.co")]
    [InlineData("A@B.CO")] // case is ignored
    [InlineData("john.smith@example.com")]
    [InlineData("o'neil+pay@mail.example.org")]
    [InlineData("x_1@sub-domain.example.co.uk")]
    [InlineData("\"quoted name\"@example.com")]
    [InlineData("pay@[192.168.1.20]")]
    public void addresses_the_payment_can_go_to(string address) => Assert.True(CashOutForm.ValidateEmail(address));

    /// <summary>
    /// The trailing blank is refused and not trimmed, so what is typed has to be exact.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("a..b@example.com")] // two dots in a row
    [InlineData("a@examplecom")] // no dot in the domain
    [InlineData("a@example.c")] // a one-character last label
    [InlineData(".a@example.com")]
    [InlineData("a.@example.com")]
    [InlineData("a@example.com ")]
    [InlineData("a@exa mple.com")]
    [InlineData("a@example.abcdefghijklmnopqrstuvwxyz")] // a last label longer than 24
    [InlineData("a@b@example.com")]
    public void addresses_that_are_refused(string address) => Assert.False(CashOutForm.ValidateEmail(address));

    // Built in the test from the row's name, so that discovery does not carry (or name a case by) the long texts.
    private static readonly Dictionary<string, string> HostileAddresses = new()
    {
        ["refused by its length before the pattern runs"] = new string('a', 100_000) + "@example.com",
        ["a long domain the nested runs backtrack over"] = new string('a', 64) + "@" + new string('a', 180) + "!",
        ["nested dots"] = "a@" + string.Concat(Enumerable.Repeat("a.", 120)) + "-",
        ["a quoted part that never closes"] = "\"" + new string('\\', 240) + "@example.com",
        ["dots only"] = new string('.', 250),
    };

    /// <summary>
    /// Only the names are handed to the test runner. The first text has 100,012 characters; the
    /// others have 243 to 253, so their length alone does not set them apart in the same way.
    /// </summary>
    public static TheoryData<string> Hostile => new(HostileAddresses.Keys);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void hostile_texts_are_refused_without_hanging(string address) => Assert.False(CashOutForm.ValidateEmail(HostileAddresses[address]));

    /// <summary>
    /// Only the first two words count: "anne marie louise" gives "Anne M" and the third word is
    /// left out. A single word stays whole, and empty text gives empty text.
    /// </summary>
    [Theory]
    [InlineData("john smith", "John S")]
    [InlineData("mary", "Mary")]
    [InlineData("j", "J")]
    [InlineData("anne marie louise", "Anne M")]
    [InlineData("", "")]
    [InlineData("bob ", "Bob ")] // an empty second word adds nothing after the blank
    public void names_show_as_a_first_name_and_an_initial(string name, string shown) =>
        Assert.Equal(shown, CashOutForm.getFormattedName(name));
}

/// <summary>
/// A new instance, and with it a new rig, is made for each test, so neither popups nor scripted
/// answers carry over.
/// </summary>
public class CashOutFormTests : IDisposable
{
    /// <summary>
    /// The name of the claim call, used both to script its answer and to count and read what was
    /// sent.
    /// </summary>
    private const string Claim = "Quillmoor-claimCashout";
    private readonly Rig _rig = new();
    private readonly CashOutForm _form;
    private readonly PopupsManager _popups;
    private readonly CurrencyController _currency;
    private readonly GameObject _formPopup;

    public CashOutFormTests()
    {
        // This and the next line clear static members, which may still hold what another test left
        // there.
        DigController.instance = null!;
        LoadingController.OnUserInitChecksComplete = () => { };
        // The popups are made and hidden in the callback, before the rig starts, so that the
        // components find them in place.
        _popups = _rig.Add<PopupsManager>(p =>
        {
            p.errorPopup = new GameObject("Error", p.transform);
            // The child has to be called "Message": the test of a refused claim looks it up by
            // that name, and later expects this text back.
            new GameObject("Message", p.errorPopup.transform).AddComponent<Text>().text = "Something went wrong.";
            p.loadingPopup = new GameObject("Loading", p.transform);
            p.errorPopup.SetActive(false);
            p.loadingPopup.SetActive(false);
        });
        _currency = _rig.Add<CurrencyController>(c => c.currentCurrency = "USD");
        // Makes an object that starts switched off, as the popups and notices do before anything
        // has happened.
        GameObject hidden(string name, Transform parent)
        {
            var o = new GameObject(name, parent);
            o.SetActive(false);
            return o;
        }
        _form = _rig.Add<CashOutForm>(f =>
        {
            f._cashoutPopup = hidden("Form", f.transform);
            f._successCashoutPopup = hidden("Success", f.transform);
            f._cashoutInfoPopup = hidden("Info", f.transform);
            f._emailError = hidden("EmailError", f._cashoutPopup.transform);
            f._claimError = hidden("ClaimError", f._cashoutPopup.transform).AddComponent<Text>();
            f._cashoutBtn = new GameObject("Send", f._cashoutPopup.transform);
            f._cashoutBtn.AddComponent<Button>();
            f._emailField = new GameObject("Field", f._cashoutPopup.transform).AddComponent<InputField>();
        });
        // Keeps the popup itself, so that tests can ask for its state without going through the
        // form's nullable field.
        _formPopup = _form._cashoutPopup!;
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read from the button at each use, so it gives the state at that moment.
    /// </summary>
    private bool sendable => _form._cashoutBtn!.GetComponent<Button>()!.interactable;

    /// <summary>
    /// Reads all the recorded bodies anew at each use, which lets RunUntil poll it until an event
    /// arrives.
    /// </summary>
    private List<EventInfo> events => _rig.Backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>).ToList();

    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("A@B.CO", true)]
    [InlineData("a..b@c.co", false)]
    [InlineData("a@bco", false)]
    [InlineData("a@b.c", false)]
    public void typing_shows_the_notice_and_enables_the_button_as_the_address_is_valid(string typed, bool valid)
    {
        // Setting the text is enough to run the check; nothing is pressed or sent.
        _form._emailField!.text = typed;

        Assert.Equal(valid, sendable);
        Assert.Equal(!valid, _form._emailError!.activeSelf);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("a@b.co", true)]
    public void the_form_opens_with_send_looking_as_it_works_and_no_notice_yet(string kept, bool valid)
    {
        _form._cashoutBtn!.AddComponent<CanvasGroup>();
        _form._emailField!.text = kept;
        // Setting the text may already have run the check, so the notice is cleared; whatever
        // shows afterwards comes from opening the form.
        _form._emailError!.SetActive(false);

        _form.forceCashout();

        Assert.Equal(valid, sendable);
        // The look has to follow the state: full when the button works, half when it does not.
        // With an empty field the button is off, but the player has done nothing wrong yet, so no
        // notice shows.
        Assert.Equal(valid ? 1f : 0.5f, _form._cashoutBtn.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(_form._emailError.activeSelf);
    }

    [Fact]
    public void an_invalid_address_sends_nothing()
    {
        _form._emailField!.text = "nobody";

        _form.SendCashoutRequest();
        // The rig settles before the count is taken, so a claim that was sent after all would have
        // arrived by then.
        _rig.Settle();

        Assert.Equal(0, _rig.Backend.Count(Claim));
        Assert.True(_form._emailError!.activeSelf);
    }

    [Fact]
    public void a_claim_sends_the_balance_and_the_address_as_typed_and_shows_the_success_popup()
    {
        PlayerDataController.player.money = 12.5f;
        _form.forceCashout();
        _form._emailField!.text = "Pay.Me@Example.com";

        _form.SendCashoutRequest();
        _form.SendCashoutRequest(); // a second press while the first is on its way
        Assert.True(_popups.loadingPopup!.activeSelf);
        Assert.True(_rig.RunUntil(() => _form._successCashoutPopup!.activeSelf));

        Assert.Equal(1, _rig.Backend.Count(Claim));
        var sent = _rig.Backend.Last<CashoutRequest>(Claim);
        // The address goes out with its capitals, though the check ignores case; the amount is the
        // player's balance.
        Assert.Equal((FacebookManager.FBid, 12.5f, false, "Pay.Me@Example.com"), (sent.UID, sent.amount, sent.IsDebug, sent.email));
        Assert.False(_formPopup.activeSelf);
        Assert.False(_popups.loadingPopup.activeSelf);
        // The event is waited for on its own, as it may reach the backend later than the popup
        // reaches the screen.
        Assert.True(_rig.RunUntil(() => events.Any(e => e.eventDescription == "Money_Cash_Out_Request")));
        var e = events.Single(e => e.eventDescription == "Money_Cash_Out_Request");
        Assert.Equal(("Cashout", 12.5f, "USD"), (e.location, e.numberInfo, e.eventDescription2));
    }

    [Theory]
    [InlineData("Balance below the cash-out threshold.")]
    [InlineData("Invalid e-mail address.")]
    public void a_refused_claim_keeps_the_form_the_address_and_the_balance_and_says_why(string reason)
    {
        // The backend turns the claim down with the row's reason, which has to show up in two
        // places: the error popup, after a fixed opening, and the form's own notice, bare.
        _rig.Backend.Answer(Claim, _ => ScriptedBackend.Error(reason));
        PlayerDataController.player.money = 25f;
        _form.forceCashout();
        _form._emailField!.text = "a@b.co";

        _form.SendCashoutRequest();
        Assert.True(_rig.RunUntil(() => _popups.errorPopup!.activeSelf));

        // The error is the one thing on screen; the form comes back as it was once the player presses OK.
        Assert.False(_formPopup.activeSelf);
        var message = _popups.errorPopup!.transform.Find("Message")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Your cash-out was not sent: " + reason, message.text);
        PopupsManager.closeError();
        // Closing the error only starts the return to the form, so the rig runs before the popups
        // are looked at.
        _rig.Settle();
        Assert.False(_popups.errorPopup.activeSelf);
        Assert.True(_formPopup.activeSelf);
        Assert.False(_form._successCashoutPopup!.activeSelf);
        Assert.False(_popups.loadingPopup!.activeSelf);
        Assert.Equal("a@b.co", _form._emailField.text);
        // The balance is not touched by a refused claim, so the player can send it again.
        Assert.Equal(25f, PlayerDataController.player.money);
        Assert.Equal(reason, _form._claimError!.text);
        Assert.True(_form._claimError.gameObject.activeSelf);
        // A later failure of anything else reads as usual again.
        PopupsManager.showError();
        // The reason was put in for one showing only; the popup has its own text again.
        Assert.Equal("Something went wrong.", message.text);
        _rig.Settle();
        Assert.DoesNotContain(events, e => e.eventDescription == "Money_Cash_Out_Request");
    }

    [Fact]
    public void a_refusal_is_shown_as_plain_text_and_cut_short()
    {
        // The reason has a colour tag, 5000 letters and a line break, one for each of the three
        // checks below.
        _rig.Backend.Answer(Claim, _ => ScriptedBackend.Error("<color=#ff0000>" + new string('x', 5000) + "\n"));
        _form._emailField!.text = "a@b.co";

        _form.SendCashoutRequest();
        Assert.True(_rig.RunUntil(() => _form._claimError!.gameObject.activeSelf));

        // With rich text off the tag is shown as it was sent and cannot colour the notice.
        Assert.False(_form._claimError!.richText);
        Assert.True(_form._claimError.text.Length < 200);
        Assert.DoesNotContain('\n', _form._claimError.text);
    }

    [Fact]
    public void the_forced_form_opens_once()
    {
        int opened = 0;
        // The counter is added while the popup is hidden, so OnEnable first runs when the form
        // opens it. Hiding and showing the popup again on the second call would count as 2.
        _formPopup.AddComponent<CountShown>().shown = () => opened++;

        _form.forceCashout();
        _form.forceCashout();

        Assert.Equal(1, opened);
        Assert.True(_formPopup.activeSelf);
    }

    [Fact]
    public void the_information_popup_waits_for_a_currency()
    {
        // Without a currency the form has to open the currency popup first and hold back its own.
        _currency.setCurrency(null);
        _currency.currenciesPopup = new GameObject("Currencies", _currency.transform);
        _currency.currenciesPopup.SetActive(false);

        _form.showCashoutInfo();
        _rig.World.RunFor(0.6);
        Assert.True(_currency.showingPopup());
        Assert.False(_form._cashoutInfoPopup!.activeSelf);

        // The test closes the popup without setting a currency: it is the closing that lets the
        // information appear.
        _currency.currenciesPopup.SetActive(false);
        _rig.World.RunFor(0.1);
        Assert.True(_form._cashoutInfoPopup.activeSelf);
    }

    /// <summary>
    /// Counts how often an object is switched on; the empty default keeps OnEnable harmless until
    /// the test sets its own action.
    /// </summary>
    private sealed class CountShown : Component
    {
        public Action shown = () => { };
        protected override void OnEnable() => shown();
    }
}

public class CashOutInfoTests
{
    /// <summary>
    /// Made before the test body runs, so the objects built in screen have a world to live in.
    /// </summary>
    private readonly World _world = TestWorld.New();

    /// <summary>
    /// Builds the information screen around the given balance and currency. The screen stays off
    /// until its texts, button and sprites are set, because it fills them in when it is switched
    /// on.
    /// </summary>
    private CashOutInfo screen(float money, string currency, bool isInfo = true, int threshold = 20)
    {
        PlayerDataController.player.money = money;
        var controllers = new GameObject("Controllers");
        controllers.AddComponent<CurrencyController>().currentCurrency = currency;
        // Kept hidden, so it never asks for the real file.
        var tuning = new GameObject("GameConfig");
        tuning.SetActive(false);
        GameConfig.instance = tuning.AddComponent<GameConfig>();
        GameConfig.instance.config.cashoutThreshold = threshold;
        var go = new GameObject("Screen");
        go.SetActive(false);
        var info = go.AddComponent<CashOutInfo>();
        info.amount = new GameObject("Amount", go.transform).AddComponent<Text>();
        info.reach = new GameObject("Reach", go.transform).AddComponent<Text>();
        info.redeemBtn = new GameObject("Redeem", go.transform);
        info.redeemBtn.AddComponent<Button>();
        info.redeemBtn.AddComponent<Image>();
        (info.activeBtn, info.inactiveBtn) = (new Sprite("on", 1, 1), new Sprite("off", 1, 1));
        info.isInfo = isInfo;
        go.SetActive(true);
        return info;
    }

    /// <summary>
    /// Pence and cents show only when there are some: 100 gives "$100" and 12.5 gives "€12.50".
    /// Australian dollars get the plain dollar sign.
    /// </summary>
    [Theory]
    [InlineData(100f, "USD", "$100")]
    [InlineData(0.5f, "GBP", "£0.50")]
    [InlineData(12.5f, "EUR", "€12.50")]
    [InlineData(3f, "AUD", "$3")]
    public void the_balance_shows_in_the_players_currency(float money, string currency, string shown) =>
        Assert.Equal(shown, screen(money, currency).amount!.text);

    /// <summary>
    /// The rows set the two numbers against each other: 9.99 is above its threshold of 5 and still
    /// refused, 10 is below its threshold of 50 and accepted.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 5, false)]
    [InlineData(10f, 50, true)]
    public void the_redeem_button_works_from_ten_whatever_the_threshold(float money, int threshold, bool active)
    {
        var info = screen(money, "GBP", threshold: threshold);

        Assert.Equal(active, info.redeemBtn!.GetComponent<Button>()!.interactable);
        Assert.Equal(active ? "on" : "off", info.redeemBtn.GetComponent<Image>()!.sprite!.name);
        // The threshold reaches the text alone; it has no say in the button's state or its sprite.
        Assert.Equal($"Reach {threshold} to cash out with PayPal!", info.reach!.text);
    }
}
