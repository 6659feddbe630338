/*
 * Plays digs in a simulated game against a scripted backend and checks what is claimed, which
 * board comes next and which popup or ad appears on the way. Apart from the two tests of ad
 * timing, the tests start from lobby(), whose start-up has already sent one next-treasure request,
 * so a test's own first claim is call 2. Winnings travel through a ledger in PlayerPrefs:
 * setLedger() writes it, the next claim reports it and an accepted reply resets it. Time moves
 * when a test runs frames, so the waits are chosen to fall just before or after the game's own
 * delays. Controllers are reached through static instances, which is why state has to be arranged
 * before the action that reads it.
 */
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

public class DigFlowTests
{
    /// <summary>
    /// The backend counts, answers and records requests under this name, so it has to match the one
    /// the game sends.
    /// </summary>
    private const string NextTreasure = "Quillmoor-nextTreasure";

    /// <summary>
    /// The arrange callback runs before Start, so what it puts in PlayerPrefs or on the backend's
    /// player is already there for the start-up request. A test that changes the same things after
    /// lobby() returns affects the next request instead.
    /// </summary>
    private static GameHarness lobby(Action<GameHarness>? arrange = null)
    {
        var game = new GameHarness();
        // Set ahead of arrange, so a test may still choose another interval.
        game.Tuning.adsBetweenDigs = 0;
        arrange?.Invoke(game);
        game.Start().RunToLobby();
        // Past the guard against repeated requests.
        game.RunFor(2.1);
        return game;
    }

    /// <summary>
    /// Writes all eight entries on each call, so an argument left out overwrites an earlier value
    /// with its default. The defaults equal the values an accepted reply resets to, including -1
    /// for the chest theme, where 0 would be an ordinary number. Money is a float and has to be
    /// read back with GetFloat.
    /// </summary>
    private static void setLedger(int gems = 0, int keys = 0, int found = 0, int chests = 0, int chestTheme = -1, int chestGems = 0,
        int doubled = 0, float money = 0)
    {
        PlayerPrefs.SetInt("GemsWonLastTreasure", gems);
        PlayerPrefs.SetInt("KeysWonLastTreasure", keys);
        PlayerPrefs.SetInt("FoundLastTreasure", found);
        PlayerPrefs.SetInt("ChestsFoundLastTreasure", chests);
        PlayerPrefs.SetInt("ChestThemeLastTreasure", chestTheme);
        PlayerPrefs.SetInt("ChestGemsLastTreasure", chestGems);
        PlayerPrefs.SetInt("DoubleGemsLastTreasure", doubled);
        PlayerPrefs.SetFloat("MoneyWonLastTreasure", money);
    }

    [Fact]
    public void The_first_request_of_a_run_claims_nothing_and_the_next_reports_the_ledger_which_its_reply_resets()
    {
        // A ledger left from before the restart is not reported.
        using var game = lobby(_ => setLedger(gems: 9, money: 1.5f));
        // The start-up request made inside lobby() is the one read here; the test has not claimed
        // anything yet.
        var first = game.Backend.Last<nextTreasureRequest>(NextTreasure);
        Assert.Equal(FacebookManager.FBid, first.UID);
        Assert.False(first.claiming);
        Assert.Equal((0, "", 0, 0, 0f), (first.treasure, first.name, first.rarity, first.gems, first.money));
        Assert.Equal(0, PlayerPrefs.GetInt("GemsWonLastTreasure"));

        var catalogue = TreasureAssetsController.instance;
        // Read before the claim, because the reply moves current on to the next treasure while the
        // claim must still name the one that was played.
        int played = catalogue.current;
        string name = catalogue.getName();
        setLedger(gems: 4, keys: 1, found: 1, chests: 1, chestTheme: 2, chestGems: 15, doubled: 1, money: 0.35f);
        // Planted so that the last assertion proves the key was removed, and not that it had never
        // been written.
        PlayerPrefs.SetInt("CurrentTreasure", 7);
        game.Dig.claimGems();
        game.RunUntilCalls(NextTreasure, 2);

        var claim = game.Backend.Last<nextTreasureRequest>(NextTreasure);
        Assert.True(claim.claiming);
        // The expected rarity is the catalogue index modulo three: index 7 would be reported with
        // rarity 1. Found, chest and doubled are stored as 1 in the ledger and arrive as true in
        // the request.
        Assert.Equal((true, played, name, played % 3), (claim.found, claim.treasure, claim.name, claim.rarity));
        Assert.Equal((4, 1, true, 2, 15, true, 0.35f), (claim.gems, claim.keys, claim.chest, claim.chestTheme, claim.chestGems, claim.doubleGems, claim.money));

        // Written out, not read from the code's own table.
        var resets = new Dictionary<string, int>
        {
            ["GemsWonLastTreasure"] = 0, ["KeysWonLastTreasure"] = 0, ["FoundLastTreasure"] = 0, ["ChestsFoundLastTreasure"] = 0,
            ["ChestThemeLastTreasure"] = -1, ["ChestGemsLastTreasure"] = 0, ["DoubleGemsLastTreasure"] = 0,
        };
        // The fallback of 99 tells a reset from a deletion: a key that had been removed would read
        // as 99 and fail, so each entry must really have been written back.
        foreach (var (key, reset) in resets) Assert.Equal(reset, PlayerPrefs.GetInt(key, 99));
        Assert.Equal(0f, PlayerPrefs.GetFloat("MoneyWonLastTreasure", 99));
        Assert.False(PlayerPrefs.HasKey("CurrentTreasure"));
    }

    /// <summary>
    /// The second start is played inside the same game: AWS.OnTokenSaved() sets off the start-up
    /// request again while PlayerPrefs keeps what the dig left there. Unlike the test above, the
    /// ledger is written after a treasure has been loaded, so the claim can name it.
    /// </summary>
    [Fact]
    public void Winnings_left_when_the_game_closed_are_claimed_once_by_the_first_request_after_start_up()
    {
        using var game = lobby();
        int played = TreasureAssetsController.instance.current;
        // Closed at the completion popup: the ledger holds the dig's winnings, unreported.
        setLedger(gems: 4, found: 1, money: 0.25f);
        AWS.OnTokenSaved();
        game.RunUntilCalls(NextTreasure, 2);
        var first = game.Backend.Last<nextTreasureRequest>(NextTreasure);
        Assert.Equal((true, true, played, 4, 0.25f), (first.claiming, first.found, first.treasure, first.gems, first.money));
        // The loading screen closes once the second start has been dealt with; the wait for the
        // repeat guard begins from there.
        Assert.True(game.RunUntil(() => !game.Loading.loadingScreen.activeSelf), "no lobby after the second start");

        // Reported once: the next start-up finds nothing to claim.
        game.RunFor(2.1);
        AWS.OnTokenSaved();
        game.RunUntilCalls(NextTreasure, 3);
        Assert.False(game.Backend.Last<nextTreasureRequest>(NextTreasure).claiming);
    }

    /// <summary>
    /// Covers the guard by time alone. The claim sent first is call 2, one a second later is
    /// dropped with a log line, and one 2.1 seconds after the first goes out as call 3.
    /// </summary>
    [Fact]
    public void Claims_less_than_two_seconds_apart_send_one_request()
    {
        using var game = lobby();
        var log = new List<string>();
        Debug.Listener = log.Add;
        game.Dig.claimGems();
        game.Settle();
        // With the reply already in, a request still under way cannot be what stops the next
        // claim; the two-second guard has to do it.
        Assert.False(game.Dig.requestInFlight);
        game.RunFor(1);
        game.Dig.claimGems();
        game.Settle();
        Assert.Equal(2, game.Backend.Count(NextTreasure));
        Assert.Contains("Just sent next treasure request, not again", log);

        // Brings the time since the accepted claim to 1 + 1.1 = 2.1 seconds. The refused claim
        // must not restart the clock: counted from it, just 1.1 seconds would have passed and this
        // claim would be dropped too.
        game.RunFor(1.1);
        game.Dig.claimGems();
        game.RunUntilCalls(NextTreasure, 3);
        // The listener is static and would otherwise go on adding to this test's list.
        Debug.Listener = null;
    }

    // The claim's reply waits until the test lets it go, so the game sees a slow server.
    private static ScriptedBackend.Hold holdReplies(GameHarness game)
    {
        var hold = game.Backend.HoldReplies();
        // The handler blocks until hold.Set(), so the request is counted as received while the
        // game still has no answer. The played count rises after the release and for claiming
        // requests alone, which makes it a tally of claims the server carried out. Treasure 6 is
        // the mark callers look for in current to know that the reply was applied.
        game.Backend.Answer(NextTreasure, body =>
        {
            hold.Wait();
            if (WireJson.Read<nextTreasureRequest>(body).claiming) game.Backend.Player.treasuresPlayed++;
            return WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = 6, chest = 1 }, playerData = game.Backend.Player });
        });
        return hold;
    }

    /// <summary>
    /// Covers the guard by request under way. Both ways of asking for the next dig, claiming and
    /// giving up, are tried while the reply is held.
    /// </summary>
    [Fact]
    public void A_claim_whose_reply_is_slow_is_sent_once_however_long_it_takes()
    {
        using var game = lobby();
        using var hold = holdReplies(game);
        game.Dig.claimGems();
        game.RunUntilCalls(NextTreasure, 2);
        // Three seconds is beyond the two-second guard, so the claim that follows can be refused
        // just because the first is still unanswered.
        game.RunFor(3);
        game.Dig.claimGems();
        game.Dig.DonePressed();
        // DonePressed() asks after 1.3 seconds, so the wait has to outlast that delay before the
        // count means anything.
        game.RunFor(3);
        game.Settle();
        Assert.Equal(2, game.Backend.Count(NextTreasure));

        hold.Set();
        Assert.True(game.RunUntil(() => TreasureAssetsController.instance.current == 6), "the reply never landed");
        game.Settle();
        Assert.Equal(2, game.Backend.Count(NextTreasure));
        // One claim was carried out; a second would have brought the tally to 7.
        Assert.Equal(6, game.Backend.Player.treasuresPlayed);
    }

    [Fact]
    public void Double_pressed_again_before_the_claim_lands_claims_nothing_more()
    {
        using var game = lobby();
        using var hold = holdReplies(game);
        var ads = (FakeAdMediation)AdMediation.Current;
        // Showing has three states: null with no ad open, false for a rewarded video and true for
        // an interstitial. Comparing with false therefore waits for the video, and null does not
        // satisfy it.
        void watchAd()
        {
            Assert.True(game.RunUntil(() => ads.Showing == false), "no ad to close");
            ads.Watch();
            // The SDK's notifications arrive with the next frame.
            game.World.Frame();
        }

        game.Dig.claimDoubleGems();
        watchAd();
        game.RunUntilCalls(NextTreasure, 2);
        Assert.True(game.Backend.Last<nextTreasureRequest>(NextTreasure).doubleGems);
        // Again while the claim is on its way: no second video, which would claim nothing.
        game.Dig.claimDoubleGems();
        // Long enough to pass the two-second guard, so it is the unanswered claim that must keep a
        // second video from opening.
        game.RunFor(3);
        Assert.Null(ads.Showing);
        hold.Set();
        Assert.True(game.RunUntil(() => TreasureAssetsController.instance.current == 6), "the reply never landed");
        game.RunFor(3);
        game.Settle();

        Assert.Equal(2, game.Backend.Count(NextTreasure));
        // The second press must not leave the doubling flag set after the reply's reset, or the
        // next dig's claim would report doubled gems that no video paid for.
        Assert.Equal(0, PlayerPrefs.GetInt("DoubleGemsLastTreasure"));
    }

    /// <summary>
    /// Each case is a different way for the reply to fail: in transport, in parsing, or in values
    /// that parse but lie outside what a dig can hold. They share one expected result: an error
    /// popup, an untouched ledger and board, and a retry that reports the same winnings.
    /// </summary>
    [Theory]
    [InlineData("error")]
    [InlineData("no reply")]
    [InlineData("malformed")]
    [InlineData("outside the catalogue")]
    [InlineData("negative index")]
    [InlineData("too large")]
    [InlineData("more gems than a board holds")]
    [InlineData("two keys")]
    [InlineData("money not a number")]
    [InlineData("an error page")]
    [InlineData("a time-out")]
    [InlineData("closed mid-reply")]
    public void A_reply_that_comes_back_wrong_shows_the_error_and_the_next_request_still_reports_the_dig(string kind)
    {
        using var game = lobby();
        var board = game.Dig.artifact;
        int played = TreasureAssetsController.instance.current;
        setLedger(gems: 5, found: 1, money: 0.25f);
        // "negative index" has no arm of its own and is served by the default one. The gem count
        // of 2,000,000,000 still fits an int, whose maximum is 2,147,483,647, so parsing accepts
        // it and a range check has to refuse it. The malformed text stops before its closing
        // braces.
        game.Backend.Answer(NextTreasure, _ => kind switch
        {
            "error" => ScriptedBackend.Error("database unavailable"),
            "no reply" => ScriptedBackend.NoReply,
            "malformed" => """{"currentTreasure": {"treasure": 3""",
            "outside the catalogue" => WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = 99 } }),
            // Readable, and a board could hold it, but far larger than any reply.
            "too large" => "{\"currentTreasure\":{\"treasure\":6},\"playerData\":{},\"pad\":\"" + new string('x', 5_000_000) + "\"}",
            "more gems than a board holds" => WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = 6, gems = 2_000_000_000 } }),
            "two keys" => WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = 6, keys = 2 } }),
            "money not a number" => """{"currentTreasure":{"treasure":6,"money":"NaN"},"playerData":{}}""",
            "an error page" => ScriptedBackend.ServerError,
            "a time-out" => ScriptedBackend.TimesOut,
            "closed mid-reply" => ScriptedBackend.CutOff,
            _ => WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = -1 } }),
        });
        game.Dig.claimGems();
        Assert.True(game.RunUntil(() => PopupsManager.instance.errorPopup!.activeSelf), "no error popup");
        // The popup's own words, never the reason a developer reads in the log.
        Assert.Equal("Something went wrong talking to the treasure office. Please try again.",
            Quillmoor.scenes.Ui.Find(PopupsManager.instance.errorPopup!, "Message")!.GetComponent<Quillmoor.Engine.UI.Text>()!.text);

        // The ledger is cleared on an accepted reply, not on sending. Clearing it when the request
        // left would lose these 5 gems and the money with the failed answer.
        Assert.Equal((5, 1, 0.25f), (PlayerPrefs.GetInt("GemsWonLastTreasure"), PlayerPrefs.GetInt("FoundLastTreasure"), PlayerPrefs.GetFloat("MoneyWonLastTreasure")));
        Assert.Equal(played, TreasureAssetsController.instance.current);
        // The same board object must survive, since a reply that is refused halfway may not have
        // begun to lay the next one.
        Assert.Same(board, game.Dig.artifact);

        PopupsManager.instance.errorPopup!.SetActive(false);
        game.Backend.Answer(NextTreasure, _ => WireJson.Write(new NextTreasureResponse
        {
            currentTreasure = new CurrentTreasure { treasure = 6, chest = 1 },
            playerData = game.Backend.Player,
        }));
        // The failed request counts as call 2 and the retry as call 3, sent once the two-second
        // guard has run out.
        game.RunFor(2.1);
        game.Dig.claimGems();
        game.RunUntilCalls(NextTreasure, 3);
        var retry = game.Backend.Last<nextTreasureRequest>(NextTreasure);
        // The retry names the treasure that was played, which shows that the bad reply changed
        // neither the ledger nor the catalogue position.
        Assert.Equal((true, played, 5, 0.25f), (retry.found, retry.treasure, retry.gems, retry.money));
        Assert.Equal(6, TreasureAssetsController.instance.current);
    }

    /// <summary>
    /// The offer is used up by the first record that carries money, whoever is playing. A player
    /// who is not a guest sees no popup, yet the offer is marked as made.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_record_with_money_offers_a_guest_the_login_popup_once(bool guest)
    {
        using var game = lobby();
        var login = PopupsManager.instance.loginPopup!;
        Assert.False(login.activeSelf);
        FacebookManager.usedGuestLogin = guest;
        // Placed on the backend's player, so the money comes to the game with the reply to the
        // claim.
        game.Backend.Player.money = 0.5f;
        game.Dig.claimGems();
        game.RunUntilCalls(NextTreasure, 2);
        Assert.Equal(guest, login.activeSelf);
        // Holds for both cases. In the second half the player is a guest with money, and this mark
        // is what keeps the popup closed.
        Assert.Equal(1, PlayerPrefs.GetInt("LoginPopupShown"));

        login.SetActive(false);
        FacebookManager.usedGuestLogin = true;
        game.RunFor(2.1);
        game.Dig.claimGems();
        game.RunUntilCalls(NextTreasure, 3);
        Assert.False(login.activeSelf);
    }

    /// <summary>
    /// The first reply of a run lays a board even when its request carried a claim. Three keys and
    /// claiming set to true are therefore not enough for the lucky chests; the dig must have been
    /// played in this run.
    /// </summary>
    [Fact]
    public void With_three_keys_held_a_first_reply_that_claims_a_dig_left_open_lays_a_board_and_no_lucky_chests()
    {
        using var game = lobby(g => g.Backend.Player.keys = 3);
        var lucky = LuckyChestsController.instance.luckyChestsPopup!;
        var board = game.Dig.artifact;
        // Closed at the completion popup: the next start claims the dig.
        setLedger(gems: 4, found: 1);
        AWS.OnTokenSaved();
        game.RunUntilCalls(NextTreasure, 2);
        Assert.True(game.Backend.Last<nextTreasureRequest>(NextTreasure).claiming);
        Assert.True(game.RunUntil(() => !game.Loading.loadingScreen.activeSelf), "no lobby after the second start");
        Assert.False(lucky.activeSelf);
        Assert.NotSame(board, game.Dig.artifact);
        // The keys stay in hand, ready for the chests after a dig that is played.
        Assert.Equal(3, KeysController.instance.collectedKeys);
    }

    [Fact]
    public void Three_keys_send_a_played_dig_to_the_lucky_chests_but_the_first_reply_of_a_run_lays_a_board()
    {
        using var game = lobby(g => g.Backend.Player.keys = 3);
        var lucky = LuckyChestsController.instance.luckyChestsPopup!;
        Assert.False(lucky.activeSelf);
        var board = game.Dig.artifact;
        Assert.NotNull(board);

        // The scripted server spends the keys when the chest visit is reported, so later player
        // data carries none. Without this the next reply would still hold three.
        game.Backend.Answer("Quillmoor-useGems", _ =>
        {
            game.Backend.Player.keys = 0;
            return WireJson.Write(new useGemsResponse { gems = game.Backend.Player.gems });
        });
        game.Dig.claimGems();
        Assert.True(game.RunUntil(() => lucky.activeSelf), "no lucky chests");
        // While the chests are open the old board stays in place with its cards hidden; the next
        // one is laid after ContinuePressed().
        Assert.Same(board, game.Dig.artifact);
        Assert.False(game.Dig.cardsContainer.activeSelf);

        // The player leaves without opening a chest: the theme on offer is reported, unopened.
        LuckyChestsController.instance.ContinuePressed();
        Assert.True(game.RunUntil(() => game.Dig.artifact != board), "no board after the lucky chests");
        var report = game.Backend.Last<useGemsRequest>("Quillmoor-useGems");
        // Leaving unopened still names the theme that was on offer, but with foundTheme false and
        // no gems, so the server can tell an offer from a win.
        Assert.Equal((true, false, false, LuckyChestsController.instance.themeToWin, false, 0),
            (report.luckyChest, report.hammers, report.randomTheme, report.theme, report.foundTheme, report.gems));
        Assert.Equal(0, KeysController.instance.collectedKeys);
    }

    [Fact]
    public void With_an_ad_every_three_digs_counts_six_and_nine_see_one_before_their_board_once_eight_seconds_have_passed()
    {
        using var game = new GameHarness();
        game.Tuning.adsBetweenDigs = 3;
        game.Start().RunToLobby();
        var dig = game.Dig;
        var ads = (FakeAdMediation)AdMediation.Current;

        // No ad is shown during the first eight seconds, so without this wait the first row would
        // fail.
        game.RunFor(8);

        // After the ad at 6, counts 7 and 8 come too soon and 9 is due again. The repeated 9 gets
        // none, because that count is already recorded as the last one with an ad.
        foreach (var (played, due) in new[] { (6, true), (7, false), (8, false), (9, true), (9, false) })
        {
            PlayerDataController.player.treasuresPlayed = played;
            var board = dig.artifact;
            // A true result means an ad was opened and the board must wait; the call both decides
            // and shows.
            Assert.Equal(due, dig.showingAdBeforeTreasure());
            Assert.Equal(due, ads.Showing == true);
            if (!due) continue;
            Assert.Same(board, dig.artifact);
            ads.Watch();
            game.World.Frame();
            // One frame after the dismissal, not during it.
            Assert.Same(board, dig.artifact);
            game.World.Frame();
            // The second layout, from the ad's callback, passes the check and shows no second ad.
            Assert.Equal(played, PlayerPrefs.GetInt("lastLevelAd"));
            Assert.NotSame(board, dig.artifact);
            Assert.Null(ads.Showing);
            // The next interstitial comes with the next loadAds(), as after a rewarded video.
            AdmostController.instance.loadAds();
            game.World.Frame();
        }
    }

    [Fact]
    public void A_chest_left_unopened_on_a_given_up_board_does_not_hold_up_the_next()
    {
        using var game = lobby();
        var board = game.Dig.artifact;
        game.Dig.chestAppeared();
        game.Dig.DonePressed();
        // A missing board also differs from the old one, so the wait asks for a board that exists
        // as well.
        Assert.True(game.RunUntil(() => game.Dig.artifact != board && game.Dig.artifact != null), "no next board");
        Assert.False(game.Dig.showingChest);
    }

    /// <summary>
    /// Uses a bare rig in place of the whole game. Count 6 with an interval of three is due for an
    /// ad, as the test above shows, so at 7.9 seconds the clock alone can refuse it.
    /// </summary>
    [Fact]
    public void No_ad_is_shown_before_eight_seconds_of_real_time()
    {
        using var rig = new Rig();
        rig.Add<GameConfig>().config.adsBetweenDigs = 3;
        var dig = rig.Add<DigController>();
        rig.Start();
        PlayerDataController.player.treasuresPlayed = 6;
        rig.World.RunFor(7.9);
        Assert.False(dig.showingAdBeforeTreasure());
    }

    /// <summary>
    /// Each row sets the dig's fields by hand and names the one result expected. With no hammers
    /// and rocks left, a refill already taken completes the dig, while one still available brings
    /// the popup that offers it. A found chest waiting to be opened holds completion back even when
    /// the rocks are gone.
    /// </summary>
    [Theory]
    // all found, chest under a rock, found chest waiting, rocks left, hammers, refill taken, from a chest -> outcome
    [InlineData(true, false, false, false, 3, false, false, "completes after 1.5 s")]
    [InlineData(true, false, false, false, 3, false, true, "completes at once")]
    [InlineData(true, false, false, true, 0, true, false, "completes after 1.5 s")]
    [InlineData(true, false, false, true, 0, false, false, "done button and popup")]
    [InlineData(true, true, false, true, 0, true, false, "completes after 1.5 s")]
    [InlineData(true, false, true, false, 0, true, false, "done button")]
    [InlineData(true, false, false, true, 2, false, false, "done button")]
    [InlineData(true, false, true, false, 3, false, false, "done button")]
    [InlineData(false, false, false, false, 3, false, false, "nothing")]
    public void The_completion_check_takes_the_first_row_that_matches(bool allFound, bool buriedChest, bool showingChest, bool rocksLeft,
        int hammers, bool bought, bool fromChest, string outcome)
    {
        using var game = lobby();
        var dig = game.Dig;
        // Coroutines still running from the laid board could call the check themselves or change
        // the fields set below.
        dig.StopAllCoroutines();
        // One piece short is enough to count as unfinished, whatever number of pieces this board
        // has.
        dig.foundpieces = allFound ? dig.treasures.Count : dig.treasures.Count - 1;
        dig.chest = buriedChest ? new GameObject("Chest") : null;
        dig.showingChest = showingChest;
        dig.rockObjects = rocksLeft ? [new GameObject("Rock")] : [];
        dig.hammerAmount = hammers;
        dig.boughtHammers = bought;

        dig.checkIfCompleted(fromChest);
        game.World.Frame();
        // Sampled after a single frame, so a picture already in flight means completion did not
        // wait.
        bool flying = dig.treasureImageAnimation.activeSelf;
        // The samples at about 1.4 and 1.6 seconds lie either side of the 1.5-second delay. A done
        // button seen in the first came too early.
        game.RunFor(1.4);
        bool doneEarly = dig.doneButton.activeSelf;
        game.RunFor(0.2);

        // Turns the samples into one of the outcome texts. A question mark stands for a state or
        // timing that no row expects, so it fails the comparison and shows up in its message.
        string seen = dig.finishedDig
            ? flying ? "completes at once" : dig.treasureImageAnimation.activeSelf ? "completes after 1.5 s" : "?"
            : dig.doneButton.activeSelf && !doneEarly ? dig.noHammersPopup.activeSelf ? "done button and popup" : "done button"
            : dig.doneButton.activeSelf ? "?" : "nothing";
        Assert.Equal(outcome, seen);
        // The ledger is marked as found by completion alone; showing the done button leaves it at
        // 0.
        Assert.Equal(dig.finishedDig ? 1 : 0, PlayerPrefs.GetInt("FoundLastTreasure"));
    }

    /// <summary>
    /// Goes through both halves of the wait: a waiting chest turns completion into a done button,
    /// and startChestWait() then completes the dig when the chest popup closes.
    /// </summary>
    [Fact]
    public void A_found_chest_holds_the_completion_until_its_popup_closes_and_then_completes_without_waiting()
    {
        using var game = lobby();
        var dig = game.Dig;
        dig.StopAllCoroutines();
        dig.foundpieces = dig.treasures.Count;
        dig.rockObjects = [];
        dig.showingChest = true;
        dig.checkIfCompleted(false);
        game.RunFor(1.6);
        Assert.True(dig.doneButton.activeSelf);
        Assert.False(dig.finishedDig);

        // Opening the chest: its popup comes up, the chest is gone, the dig waits.
        ChestController.instance.chestFound();
        dig.showingChest = false;
        dig.startChestWait();
        // With the popup open, a second passes and the dig must stay unfinished even though
        // showingChest is already false.
        game.RunFor(1);
        Assert.False(dig.finishedDig);
        ChestController.instance.close();
        // Two frames are far less than 1.5 seconds, so completion here cannot have gone through
        // the usual delay.
        game.World.Frame();
        game.World.Frame();
        Assert.True(dig.finishedDig);
        Assert.True(dig.treasureImageAnimation.activeSelf);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("this treasure")]
    [InlineData("its name at another rarity")]
    [InlineData("another treasure of its rarity")]
    public void Completing_a_treasure_adds_it_once_and_an_owned_one_turns_into_its_gems(string held)
    {
        using var game = lobby();
        var dig = game.Dig;
        var catalogue = TreasureAssetsController.instance;
        var player = PlayerDataController.player;
        // Only the same name at the same rarity is the same treasure.
        bool owned = held == "this treasure";
        string name = catalogue.getName();
        int rarity = catalogue.getRarity();
        // Adding one modulo three gives a different rarity that still lies between 0 and 2; rarity
        // 2 becomes 0. The other near miss keeps the rarity and changes the name, so comparing
        // just one of the two would fail a case.
        player.treasures = held switch
        {
            "this treasure" => [new TreasureData(name, rarity)],
            "its name at another rarity" => [new TreasureData(name, (rarity + 1) % 3)],
            "another treasure of its rarity" => [new TreasureData(name + " of Elsewhere", rarity)],
            _ => [],
        };
        int before = player.treasures.Length;

        dig.StopAllCoroutines();
        dig.rockObjects = [];
        dig.foundpieces = dig.treasures.Count;
        // Passing true completes at once, which leaves the whole 1.5 seconds for the two
        // animations of 1.4 together. Passing false would spend that time on the delay.
        dig.checkIfCompleted(true);
        // The picture's flight (0.7 s), then the owned treasure's turn into gems (0.7 s more).
        game.RunFor(1.5);

        Assert.Equal(owned ? before : before + 1, player.treasures.Length);
        // Holds for owned and new treasures alike: exactly one matching entry, so an owned one is
        // not added twice.
        Assert.Single(player.treasures, t => t.name == catalogue.getName() && t.rarity == catalogue.getRarity());
        var popup = dig.artifactCompletedPopup.GetComponent<artifactCompletedPopup>()!;
        Assert.True(dig.artifactCompletedPopup.activeSelf);
        Assert.Equal(!owned, popup.newTreasure.activeSelf);
        Assert.Equal(owned, popup.gemsContainer.activeSelf);
        Assert.Equal(catalogue.getImageForCurrentTresure(), popup.artifactImage.sprite);
    }

    /// <summary>
    /// A first money find asks for the currency; a dig completed about then shows the found treasure. Whichever comes
    /// first is shown first and the other waits until it is put away: never one over the other, and neither lost. The
    /// first record with money offers a guest the login, which waits for both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_money_find_and_a_found_treasure_show_their_popups_one_at_a_time(bool moneyFirst)
    {
        using var game = lobby(g => g.Backend.Answer("Framework-InitCheck", _ => """{"currency":"","newUser":false,"DBID":"db-1","country":"GB"}"""));
        var dig = game.Dig;
        var currency = CurrencyController.instance;
        var found = dig.artifactCompletedPopup;
        var login = PopupsManager.instance.loginPopup!;
        FacebookManager.usedGuestLogin = true;
        // With a guest and money on the server's record, the login may be offered as soon as a
        // claim is answered, so it can compete with the other two popups.
        game.Backend.Player.money = 0.07f;
        void complete()
        {
            dig.StopAllCoroutines();
            dig.rockObjects = [];
            dig.foundpieces = dig.treasures.Count;
            dig.checkIfCompleted(true);
        }
        var stacked = new List<string>();
        // Looks at all three popups each time the condition is polled and notes any moment with
        // more than one open, for example "treasure over currency". The names follow the array's
        // order, not which popup lies on top. Waiting with game.RunUntil directly would let an
        // overlap go unnoticed.
        bool runUntil(Func<bool> condition, double seconds) => game.RunUntil(() =>
        {
            var open = new[] { ("treasure", found.activeSelf), ("currency", currency.showingPopup()), ("login", login.activeSelf) }
                .Where(p => p.Item2).Select(p => p.Item1).ToList();
            if (open.Count > 1) stacked.Add(string.Join(" over ", open));
            return condition();
        }, seconds);

        // The order of the calls decides who is first. For the money case both happen without a
        // frame between them; for the other the treasure popup must be open before the money
        // arrives.
        if (moneyFirst)
        {
            MoneyController.instance.changeAmount(0.07f);
            complete();
        }
        else
        {
            complete();
            Assert.True(runUntil(() => found.activeSelf, 5));
            MoneyController.instance.changeAmount(0.07f);
        }
        Func<bool> firstShown = moneyFirst ? currency.showingPopup : () => found.activeSelf;
        Func<bool> secondShown = moneyFirst ? () => found.activeSelf : currency.showingPopup;
        Assert.True(runUntil(firstShown, 5));
        // This wait is meant to run out: four seconds with the first popup open must not bring the
        // second.
        Assert.False(runUntil(secondShown, 4));

        // Each popup is put away by the player's own action: the currency by choosing and
        // confirming, the treasure by claiming its gems, which also sends the claim.
        if (moneyFirst)
        {
            currency.setSelected("USD");
            currency.currencyConfirmed();
        }
        else dig.claimGems();
        Assert.True(runUntil(secondShown, 5));
        Assert.False(firstShown());

        // When the treasure came first its claim has already been sent, so the login has been
        // waiting behind the currency popup. When the money came first, this claim is what brings
        // the record with money.
        if (moneyFirst) dig.claimGems();
        else
        {
            currency.setSelected("USD");
            currency.currencyConfirmed();
        }
        Assert.True(runUntil(() => login.activeSelf, 5));
        Assert.Empty(stacked);
    }

    [Fact]
    public void Giving_up_with_pieces_missing_asks_for_the_next_dig_after_one_point_three_seconds_claiming_it_not_found()
    {
        using var game = lobby();
        var dig = game.Dig;
        // Giving up must forget the stored treasure at once; the next assertion runs before any
        // frame and before the request goes out.
        PlayerPrefs.SetInt("CurrentTreasure", 3);
        dig.foundpieces = 0;
        dig.DonePressed();
        Assert.False(PlayerPrefs.HasKey("CurrentTreasure"));
        game.RunFor(1.2);
        // The single request is the one from start-up. At 1.2 seconds the 1.3-second delay is
        // still running.
        Assert.Equal(1, game.Backend.Count(NextTreasure));
        game.RunUntilCalls(NextTreasure, 2);
        var claim = game.Backend.Last<nextTreasureRequest>(NextTreasure);
        Assert.True(claim.claiming);
        // The dig is claimed although pieces are missing, so the server hears of it as played but
        // adds no treasure.
        Assert.False(claim.found);
        Assert.False(dig.finishedDig);
    }
}
