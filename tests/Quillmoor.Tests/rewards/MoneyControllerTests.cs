/*
 * Checks how money credits are rounded, booked, formatted and animated by a MoneyController built
 * by hand on bare objects. Each test gets a fresh world and controller, then drives credits,
 * refreshes or visibility and reads back the label, the player's balance or PlayerPrefs. Because
 * labels count and fade in coroutines, nothing moves until the test runs frames through `_world`.
 * The balance lives in the static `PlayerDataController.player`, so tests that depend on it set it
 * first.
 */
using Quillmoor.ads;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;

namespace Quillmoor.Tests.rewards;

public class MoneyControllerTests
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the world already exists when the
    /// objects below are created. xUnit builds a new instance of this class for each test case,
    /// which gives each one its own world.
    /// </summary>
    private readonly World _world = TestWorld.New();
    private readonly MoneyController _money;

    public MoneyControllerTests()
    {
        var go = new GameObject("moneyContainer");
        _money = go.AddComponent<MoneyController>();
        _money.textAmount = new GameObject("Text", go.transform).AddComponent<Text>();
        _money.textAmount.text = "0";
        _money.moneyAnimation = new GameObject("Rising", go.transform).AddComponent<Text>();
        // This is the resting place the label must come back to after its animation; the test of
        // the credit label expects -35 again at the end.
        _money.moneyAnimation.transform.localPosition = new(0, -35, 0);
        _money.moneyAnimation.gameObject.SetActive(false);
    }

    [Theory]
    [InlineData(7f, "7")]
    [InlineData(7.5f, "7.50")]
    [InlineData(0.2f, "0.20")]
    [InlineData(12.5f, "12.50")]
    [InlineData(0f, "0")]
    [InlineData(100f, "100")]
    [InlineData(0.05f, "0.05")]
    [InlineData(1234.567f, "1234.57")]
    [InlineData(9.999f, "10")]
    public void money_reads_with_two_decimals_and_whole_amounts_bare(float amount, string text)
    {
        // Rounding comes before the choice of form: 9.999 rounds to 10.00, which is whole, so it
        // reads "10" and not "10.00". Parse has to give back the rounded amount, not the one
        // passed in: 1234.567 comes back as 1234.57.
        Assert.Equal(text, MoneyText.Format(amount));
        Assert.Equal(MathF.Round(amount, 2), MoneyText.Parse(text), 0.0001f);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties and go to the even cent: 0.12 and
    /// 0.38. Rounding halves away from zero would give 0.13 and fail here.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1.005f, 1f)] // 1.005 is a shade under in binary
    [InlineData(-0.125f, -0.12f)]
    public void a_credit_is_rounded_to_the_cent_halves_to_even(float credit, float added)
    {
        PlayerDataController.player.money = 10f;

        _money.changeAmount(credit);

        // The balance and the ledger must both take the rounded credit; if one of them took the
        // raw 0.125, the two would drift apart.
        Assert.Equal(10f + added, PlayerDataController.player.money);
        Assert.Equal(added, PlayerPrefs.GetFloat("MoneyWonLastTreasure"));
    }

    [Fact]
    public void the_ledger_adds_up_each_credit()
    {
        _money.changeAmount(0.25f);
        _money.changeAmount(1.5f);

        // 0.25 and 1.5 are exact in binary, so their sum can be compared without a tolerance.
        Assert.Equal(1.75f, PlayerPrefs.GetFloat("MoneyWonLastTreasure"));
    }

    [Fact]
    public void a_refresh_always_takes_twenty_steps_even_with_nothing_to_count()
    {
        _money.textAmount.text = "7";
        PlayerDataController.player.money = 7f;
        var texts = new List<string>();

        _money.refreshAmount();
        texts.Add(_money.textAmount.text);
        int frames = 0;
        // The cap of 200 frames keeps a coroutine that never ends from hanging the test. The count
        // only goes up while a coroutine still runs, so it equals the frames played.
        while (_world.RunningCoroutines > 0 && frames++ < 200)
        {
            _world.Frame(0.01);
            texts.Add(_money.textAmount.text);
        }

        // Twenty waits come to about 0.952 s, or 96 frames of 0.01 s. If each wait is rounded up
        // to whole frames it takes 5, which makes 100, so the range allows for both ways of
        // keeping time.
        Assert.InRange(frames, 94, 100); // twenty waits of 1/21 s
        Assert.All(texts, t => Assert.Equal("7", t));
    }

    [Fact]
    public void a_refresh_counts_the_label_to_the_new_balance()
    {
        _money.textAmount.text = "0";
        // The gap is split into 21 parts, so 2.1 gives steps of 0.1: twenty counted values from
        // "0.10" to "2", then the exact balance "2.10". The first step shows before any frame has
        // run, which is why the label is read right after the call.
        PlayerDataController.player.money = 2.1f;
        var shown = new List<string>();

        _money.refreshAmount();
        shown.Add(_money.textAmount.text);
        for (int i = 0; i < 120; i++)
        {
            _world.Frame(0.01);
            // Only changes are recorded, as the label stands still for several frames between two
            // steps.
            if (_money.textAmount.text != shown[^1]) shown.Add(_money.textAmount.text);
        }

        Assert.Equal([.. Enumerable.Range(1, 20).Select(i => MoneyText.Format(i * 0.1f)), "2.10"], shown);
    }

    [Fact]
    public void the_rising_label_shows_the_credit_rises_fades_and_rests_hidden_under_the_counter()
    {
        var label = _money.moneyAnimation;

        _money.testanimation2();
        Assert.Equal("+0.20", label.text);
        Assert.True(label.gameObject.activeSelf);

        // The label's local Y goes below its resting -35 while it is still opaque. At 0.95 s it is
        // partly faded, and by 1.25 s it is hidden with its place and full alpha restored, ready
        // for the next credit.
        _world.RunFor(0.6);
        Assert.True(label.transform.localPosition.Y < -35 && label.transform.localPosition.Y > -60);
        Assert.Equal(1f, label.color.a);
        _world.RunFor(0.35);
        Assert.InRange(label.color.a, 0.01f, 0.99f);
        _world.RunFor(0.3);

        Assert.False(label.gameObject.activeSelf);
        Assert.Equal(-35f, label.transform.localPosition.Y);
        Assert.Equal(1f, label.color.a);
    }

    [Fact]
    public void showing_money_shows_its_features_and_the_introduction_only_once()
    {
        // The objects start inactive, so one found active later was switched on by canShowMoney.
        GameObject make(string name) { var o = new GameObject(name); o.SetActive(false); return o; }
        _money.moneyInfo = make("info");
        _money.settingsCashout = make("cashout");
        _money.settingsDisclaimer = make("settings disclaimer");
        _money.loadingDisclaimer = make("loading disclaimer");
        _money.logInScreenDisclaimer = make("login disclaimer");
        _money.moneyPopup = make("popup");
        var features = new[] { _money.moneyInfo, _money.settingsCashout, _money.settingsDisclaimer, _money.loadingDisclaimer, _money.logInScreenDisclaimer };

        _money.canShowMoney(true);
        Assert.True(_money.showMoney);
        Assert.All(features, f => Assert.True(f.activeSelf));
        Assert.True(_money.moneyPopup.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("MoneyPopup"));

        // The popup is closed by hand, as a player would do it. The second call must leave it
        // closed although money is still shown.
        _money.moneyPopup.SetActive(false);
        _money.canShowMoney(true);
        Assert.False(_money.moneyPopup.activeSelf);

        _money.canShowMoney(false);
        Assert.False(_money.showMoney);
        Assert.All(features, f => Assert.False(f.activeSelf));
    }

    [Fact]
    public void the_first_money_won_asks_for_a_currency_only_when_money_is_shown()
    {
        var currency = new GameObject("Currency").AddComponent<CurrencyController>();
        currency.currenciesPopup = new GameObject("Currencies");
        currency.currenciesPopup.SetActive(false);
        // With no currency chosen, the player still has to be asked for one.
        currency.setCurrency(null);

        _money.changeAmount(0.5f);
        _world.RunFor(1);
        Assert.False(currency.showingPopup());

        // The earlier credit, won while money was hidden, must not use up the question: this
        // second one still brings the popup, between 0.45 and 0.55 s after the credit.
        _money.showMoney = true;
        _money.changeAmount(0.5f);
        _world.RunFor(0.45);
        Assert.False(currency.showingPopup());
        _world.RunFor(0.1);
        Assert.True(currency.showingPopup());
    }

    [Fact]
    public void a_hidden_counter_still_shows_the_right_balance_when_shown_again()
    {
        _money.gameObject.SetActive(false);
        PlayerDataController.player.money = 12.5f;

        // No frame runs between this call and the check, and the counter is still inactive, so the
        // label has to be written at once and not counted up over time.
        PlayerDataController.OnLoadComplete();

        Assert.Equal("12.50", _money.textAmount.text);
    }
}
