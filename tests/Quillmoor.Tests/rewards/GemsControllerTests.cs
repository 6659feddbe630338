/*
 * Checks the gem counter: how its label counts up to a new balance, which changes go into the
 * ledger of the current dig, and how a purchase is settled by the server. Tests set a starting
 * balance and label with show, change the player's gems, then record the label through watch while
 * the world runs in steps of a millisecond. The balance lives in the static player record and the
 * ledger in PlayerPrefs, so the two can be checked apart from the label. Near compares the
 * measured waits with a small tolerance.
 */
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Tests.player;
using Quillmoor.Wire;

namespace Quillmoor.Tests.rewards;

public class GemsControllerTests
{
    private readonly World _world = TestWorld.New();
    private readonly GemsController _gems;

    public GemsControllerTests()
    {
        var go = new GameObject("gemsBG");
        _gems = go.AddComponent<GemsController>();
        _gems.textAmount = new GameObject("Text", go.transform).AddComponent<Text>();
    }

    /// <summary>
    /// Sets the balance and the label together without going through the controller, so a test
    /// starts settled, with no count under way.
    /// </summary>
    private void show(int gems)
    {
        PlayerDataController.player.gems = gems;
        _gems.textAmount.text = gems.ToString("#,##0");
    }

    /// <summary>Every text the label takes, with the real time at which it first showed.</summary>
    private List<(double at, string text)> watch(Action start, double seconds)
    {
        var seen = new List<(double, string)>();
        double t0 = Time.realtimeAsDouble;
        start();
        // The first entry is the text straight after the call, before any frame, so a change made
        // at once has time 0. Later entries are added only when the text differs from the last
        // one.
        seen.Add((0, _gems.textAmount.text));
        for (double t = 0; t < seconds; t += 0.001)
        {
            _world.Frame(0.001);
            if (_gems.textAmount.text != seen[^1].Item2) seen.Add((Time.realtimeAsDouble - t0, _gems.textAmount.text));
        }
        return seen;
    }

    // Each wait is measured from the frame that ended the one before, so compare the waits, not the clock.
    private static IEnumerable<double> gaps(List<(double at, string text)> seen) => seen.Zip(seen.Skip(1), (a, b) => b.at - a.at);

    /// <summary>
    /// The first step shows at once, then three waits of 1/4 s follow: 11 at 0, 12 at 0.25, 13 at
    /// 0.5 and 14 at 0.75.
    /// </summary>
    [Fact]
    public void a_rise_of_four_counts_one_gem_a_quarter_second()
    {
        show(10);
        PlayerDataController.player.gems = 14;

        var seen = watch(_gems.refreshAmount, 1.2);

        Assert.Equal(["11", "12", "13", "14"], seen.Select(s => s.text));
        // A wait can end only on a frame, and frames are 0.001 s apart, so a tolerance of 0.0011
        // allows one frame of lateness.
        Assert.Equal([0.25, 0.25, 0.25], gaps(seen), new Near(0.0011));
    }

    /// <summary>
    /// Thirty steps of 3 reach 590, and the last one jumps the remaining 10 to 600, so the label
    /// ends exactly on the balance. The 31 texts have 30 waits of 1/31 s between them, about 0.97 s
    /// in all.
    /// </summary>
    [Fact]
    public void a_rise_of_a_hundred_takes_thirty_steps_of_three_then_the_target()
    {
        show(500);
        PlayerDataController.player.gems = 600;

        var seen = watch(_gems.refreshAmount, 1.2);

        Assert.Equal([.. Enumerable.Range(1, 30).Select(i => (500 + 3 * i).ToString()), "600"], seen.Select(s => s.text));
        Assert.Equal(Enumerable.Repeat(1 / 31.0, 30), gaps(seen), new Near(0.0011));
    }

    [Theory]
    [InlineData(600, 590)] // a fall
    [InlineData(600, 600)]
    [InlineData(600, 601)]
    public void a_fall_no_change_or_a_rise_of_one_shows_at_once(int shown, int target)
    {
        show(shown);
        PlayerDataController.player.gems = target;

        var seen = watch(_gems.refreshAmount, 0.5);

        Assert.Equal(target.ToString(), seen[^1].text);
        // Time 0 on the last entry means that the label took its final text inside the call and
        // did not change in the half second after.
        Assert.Equal(0, seen[^1].at);
    }

    [Fact]
    public void a_found_gem_shows_plain_digits_at_once_and_a_bigger_credit_counts_up_with_separators()
    {
        show(1234);

        // A credit of one writes the number without a separator, 1235, while the count that
        // follows starts from that balance and writes 1,236 to 1,240.
        _gems.changeAmount(1);
        Assert.Equal("1235", _gems.textAmount.text);

        var seen = watch(() => _gems.changeAmount(5), 1.2);
        Assert.Equal(["1,236", "1,237", "1,238", "1,239", "1,240"], seen.Select(s => s.text));
        Assert.Equal(1240, _gems.getAmount());
    }

    /// <summary>
    /// The ledger gets 1 + 500 - 3 = 498, while the balance also takes the 40 and the 1 added
    /// without prefs: 498 + 41 = 539. A negative change lowers the ledger too.
    /// </summary>
    [Fact]
    public void only_gems_won_in_the_dig_go_into_the_ledger()
    {
        show(0);

        _gems.changeAmount(1);
        _gems.changeAmount(500);
        _gems.changeAmountNoPrefs(40);
        _gems.changeAmountNoPrefs(1);
        _gems.changeAmount(-3);

        Assert.Equal(498, PlayerPrefs.GetInt("GemsWonLastTreasure"));
        Assert.Equal(539, PlayerDataController.player.gems);
    }

    [Fact]
    public void the_servers_balance_replaces_ours_and_completes_the_purchase_an_error_changes_nothing()
    {
        var popups = new GameObject("Popups").AddComponent<PopupsManager>();
        popups.errorPopup = new GameObject("Error");
        popups.errorPopup.SetActive(false);
        show(300);
        int done = 0;
        _gems.successCallback = () => done++;

        // The response carries a balance of 0, which must be ignored along with the callback when
        // an error comes with it.
        _gems.useGemsReturned("boom", new useGemsResponse { gems = 0 });
        Assert.True(popups.errorPopup.activeSelf);
        Assert.Equal(300, _gems.getAmount());
        Assert.Equal(0, done);

        _gems.useGemsReturned("", new useGemsResponse { gems = 250 });
        _world.RunFor(0.1);
        Assert.Equal(250, _gems.getAmount());
        Assert.Equal("250", _gems.textAmount.text);
        Assert.Equal(1, done);
    }

    [Fact]
    public void a_purchase_goes_to_the_gem_function_and_completes_only_with_the_servers_balance()
    {
        var gateway = new Gateway(_world);
        var popups = new GameObject("Popups").AddComponent<PopupsManager>();
        popups.errorPopup = new GameObject("Error");
        popups.errorPopup.SetActive(false);
        show(120);
        int bought = 0;

        gateway.Backend.Answer("Quillmoor-useGems", _ => ScriptedBackend.Error("Not enough gems."));
        _gems.useGems(new useGemsRequest { UID = "player-1", hammers = true }, () => bought++);
        // The answer arrives only as the gateway settles, so the test waits for the popup before
        // it checks that nothing was bought and the balance is still 120.
        gateway.Settle(() => popups.errorPopup.activeSelf);
        Assert.Equal((0, 120), (bought, _gems.getAmount()));

        // The open dig's gems found so far go with it, so the server can let the player spend what the label shows.
        PlayerPrefs.SetInt("GemsWonLastTreasure", 9);
        gateway.Backend.Answer("Quillmoor-useGems", _ => """{"gems":90}""");
        _gems.useGems(new useGemsRequest { UID = "player-1", hammers = true }, () => bought++);
        gateway.Settle(() => bought == 1);
        Assert.Equal(90, _gems.getAmount());
        var sent = gateway.Backend.Last<useGemsRequest>("Quillmoor-useGems");
        // The request was made without a gem count. The 9 comes from the ledger, which useGems
        // adds before sending.
        Assert.Equal(("player-1", true, false, 9), (sent.UID, sent.hammers, sent.luckyChest, sent.gems));
    }

    [Fact]
    public void the_label_follows_every_new_record_until_the_counter_is_gone()
    {
        show(5);
        PlayerDataController.player = new PlayerData { gems = 6 };
        PlayerDataController.OnLoadComplete();
        Assert.Equal("6", _gems.textAmount.text);

        // The frame lets the destruction take effect before the next record is announced. The
        // label keeps its 6, which shows that the counter no longer listens.
        GameObject.Destroy(_gems.gameObject);
        _world.Frame();
        PlayerDataController.player = new PlayerData { gems = 7 };
        PlayerDataController.OnLoadComplete();
        Assert.Equal("6", _gems.textAmount.text);
    }

    /// <summary>
    /// A rise of 2,490 would normally be counted up over many frames. While the counter is inactive
    /// the label must take the final balance inside the call, as no frame is run here.
    /// </summary>
    [Fact]
    public void a_hidden_counter_still_shows_the_right_balance_when_shown_again()
    {
        show(10);
        _gems.gameObject.SetActive(false);
        PlayerDataController.player.gems = 2_500;

        _gems.refreshAmount();

        Assert.Equal("2,500", _gems.textAmount.text);
    }
}

/// <summary>
/// Being near is not transitive, so no useful hash could agree with Equals. A constant hash keeps
/// the two consistent, and the comparer is used here only to compare sequences item by item.
/// </summary>
internal sealed class Near(double tolerance) : IEqualityComparer<double>
{
    public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
    public int GetHashCode(double _) => 0;
}
