/*
 * Drives a CurrencyController through a Rig, which supplies its world, clock and scripted backend.
 * The constructor builds by hand the popup, the entry template and the flag sprites the controller
 * works with, then starts the rig, and xUnit repeats this for each test case. Tests call the
 * controller directly, let world time run, and then read its buttons, the stored CurrencySet value
 * and the requests the backend received. CurrencySet is absent until a popup has been shown, 0
 * while it is unconfirmed and 1 after confirmation.
 */
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.ads;

public class CurrencyControllerTests : IDisposable
{
    private const string Function = "Framework-CurrencySelected";
    private readonly Rig _rig = new();
    private readonly CurrencyController _currency;

    public CurrencyControllerTests()
    {
        // The delegate is static and outlives a test, so it is reset before the controller is
        // added; handlers left by an earlier controller would otherwise run again.
        LoadingController.OnUserInitChecksComplete = () => { };
        _currency = _rig.Add<CurrencyController>(c =>
        {
            c.currenciesPopup = new GameObject("Popup", c.transform);
            c.currenciesPopup.SetActive(false);
            c.scrollViewContent = new GameObject("Content", c.currenciesPopup.transform).transform;
            // Children are found by name, as the tests do with Find("Selected"), so these names
            // are part of the contract with the controller.
            var entry = new GameObject("Template", c.transform);
            entry.AddComponent<Button>();
            entry.AddComponent<CanvasGroup>();
            new GameObject("Flag", entry.transform).AddComponent<Image>();
            new GameObject("Text", entry.transform).AddComponent<Text>();
            new GameObject("Selected", entry.transform).SetActive(false);
            entry.SetActive(false);
            c.currencyTemplate = entry;
            c.play = new GameObject("Play", c.currenciesPopup.transform).AddComponent<Button>();
            (c.poundIcon, c.dollarIcon, c.euroIcon, c.audIcon) = (new Sprite("gbp", 1, 1), new Sprite("usd", 1, 1), new Sprite("eur", 1, 1), new Sprite("aud", 1, 1));
        });
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Unknown and null codes fall back to the pound. USD and AUD share a symbol, so the flag is
    /// what tells them apart.
    /// </summary>
    [Theory]
    [InlineData("GBP", "£", "gbp")]
    [InlineData("USD", "$", "usd")]
    [InlineData("EUR", "€", "eur")]
    [InlineData("AUD", "$", "aud")]
    [InlineData("XYZ", "£", "gbp")] // a code the game does not know
    [InlineData(null, "£", "gbp")]
    public void each_currency_answers_its_symbol_and_flag(string? code, string symbol, string flag)
    {
        _currency.setCurrency(code);

        Assert.Equal(symbol, _currency.getCurrencySymbol());
        Assert.Equal(flag, _currency.getCurrencyIcon()!.name);
    }

    [Fact]
    public void with_a_currency_known_no_popup_is_shown_and_the_next_step_runs_at_once()
    {
        _currency.setCurrency("USD");
        int ran = 0;

        _currency.showPopupIfNull(() => ran++);
        // One second is longer than the popup's half-second delay, so a popup that was merely late
        // would be caught too.
        _rig.World.RunFor(1);

        Assert.Equal(1, ran);
        Assert.False(_currency.showingPopup());
        Assert.False(PlayerPrefs.HasKey("CurrencySet"));
    }

    [Fact]
    public void before_the_check_in_answers_no_popup_is_shown()
    {
        // setCurrency has not been called here, which the controller treats differently from being
        // told null. A null next step is accepted as well.
        _currency.showPopupIfNull(null);
        _rig.World.RunFor(1);

        Assert.False(_currency.showingPopup());
    }

    [Fact]
    public void with_none_known_the_popup_comes_half_a_second_later_and_the_next_step_waits_for_it_to_close()
    {
        _currency.setCurrency(null);
        int ran = 0;

        _currency.showPopupIfNull(() => ran++);
        // A second money win before the popup is up asks for no second popup.
        _currency.showPopupIfNull(() => ran++);
        // 0.4 and then 0.6 seconds in total fall on either side of the half-second delay.
        _rig.World.RunFor(0.4);
        Assert.False(_currency.showingPopup());
        _rig.World.RunFor(0.2);

        Assert.True(_currency.showingPopup());
        // The default of -1 keeps a missing key from passing as the stored 0.
        Assert.Equal(0, PlayerPrefs.GetInt("CurrencySet", -1));
        Assert.Equal(["GBP", "USD", "EUR", "AUD"], _currency.buttons.Select(b => b.name));
        Assert.False(_currency.play!.interactable);
        Assert.Equal(0, ran);

        // Hiding the popup is what releases the waiting step. The count is 1, not 2, because the
        // step given with the second request is dropped.
        _currency.currenciesPopup!.SetActive(false);
        _rig.World.RunFor(0.1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void choosing_twice_leaves_one_mark_and_the_others_dimmed()
    {
        _currency.showPopup();
        _rig.World.Frame();

        _currency.setSelected("USD");
        _currency.setSelected("AUD");

        Assert.Equal(["AUD"], _currency.buttons.Where(b => b.transform.Find("Selected")!.gameObject.activeSelf).Select(b => b.name));
        // Alphas follow the button order GBP, USD, EUR, AUD, so full opacity belongs to the last
        // one, and USD has gone back to 0.5.
        Assert.Equal([0.5f, 0.5f, 0.5f, 1f], _currency.buttons.Select(b => b.GetComponent<CanvasGroup>()!.alpha));
        Assert.True(_currency.play!.interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void confirming_stores_the_choice_and_the_reply_closes_the_popup_even_when_it_failed(bool fails)
    {
        if (fails) _rig.Backend.Answer(Function, _ => ScriptedBackend.Error("Unknown currency."));
        _currency.showPopup();
        _rig.World.Frame();
        _currency.setSelected("EUR");

        _currency.currencyConfirmed();
        // The choice already holds before the reply arrives, and a failed reply does not undo it,
        // as the same check after the popup closes shows.
        Assert.Equal("EUR", _currency.getCurrency());
        Assert.True(_rig.RunUntil(() => !_currency.showingPopup()));

        var sent = _rig.Backend.Last<CurrencyRequest>(Function);
        Assert.Equal((FacebookManager.FBid, "EUR", "quillmoor"), (sent.UID, sent.currencySelected, sent.gameName));
        Assert.Equal(1, PlayerPrefs.GetInt("CurrencySet"));
        Assert.Equal("EUR", _currency.getCurrency());
        // The event is awaited separately, since the popup closing does not mean that the event
        // has been sent yet.
        Assert.True(_rig.RunUntil(() => _rig.Backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>)
            .Any(e => e.eventDescription == "Currency_Selected" && e.location == "Currency Selection Page" && e.eventDescription2 == "EUR")));
    }

    [Theory]
    [InlineData(0, true)] // shown in an earlier run and never confirmed
    [InlineData(1, false)]
    [InlineData(null, false)] // a fresh install
    public void at_start_up_the_popup_returns_only_when_an_earlier_one_was_never_confirmed(int? stored, bool shown)
    {
        if (stored is { } v) PlayerPrefs.SetInt("CurrencySet", v);

        // Calling the delegate by hand stands for the end of loading. The popup is then due within
        // 0.1 seconds, without the half-second delay of showPopupIfNull.
        LoadingController.OnUserInitChecksComplete();
        _rig.World.RunFor(0.1);

        Assert.Equal(shown, _currency.showingPopup());
    }
}
