/*
 * Plays the start of the game against a scripted backend, from the check-in to the lobby. The
 * first two tests drive a Rig one step at a time; the others let a GameHarness run frames until a
 * condition holds or a time has passed. Answers and preferences that the first requests should
 * meet are set before Start; those meant for a later login or claim are set once the lobby is up.
 * The tests then read what happened from three sides: the requests the backend counted, the
 * preferences, and which screens are active. failFirst serves the tests in which the next-treasure
 * request goes wrong.
 */
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

public class StartupTests
{
    private const string InitCheck = "Framework-InitCheck";

    [Theory]
    [InlineData("record", "status", "login")]
    [InlineData("login", "status", "record")]
    [InlineData("status", "login", "record")]
    [InlineData("status", "record", "login")]
    public void The_check_in_starts_once_the_local_record_a_good_status_and_a_login_are_all_in(string first, string second, string third)
    {
        using var rig = new Rig();
        // The reply is not what this is about; a failed one touches nothing else.
        rig.Backend.Answer(InitCheck, _ => ScriptedBackend.Error("later"));
        rig.Start();
        foreach (var step in new[] { first, second, third })
        {
            // Looked at before each step, so the count must be zero with none, one and two of the
            // three in. Only the third step may bring it to one.
            Assert.Equal(0, rig.Backend.Count(InitCheck));
            switch (step)
            {
                case "record": rig.Loading.loadedLocalData(); break;
                case "status": rig.Loading.gameStatusDone(); break;
                default: AWS.OnTokenSaved(); break;
            }
            rig.Settle();
        }
        Assert.True(rig.RunUntil(() => rig.Backend.Count(InitCheck) == 1));
        Assert.True(rig.Loading.doingInitChecks);
    }

    [Fact]
    public void A_device_whose_record_was_sent_before_does_not_wait_for_it_and_a_failed_check_in_is_not_retried()
    {
        using var rig = new Rig();
        rig.Backend.Answer(InitCheck, _ => ScriptedBackend.Error("later"));
        // This mark takes the place of the record: loadedLocalData is not called in this test, yet
        // the check-in goes out on the status and the login alone.
        PlayerPrefs.SetInt("LocalUserDataSent", 1);
        rig.Start();
        rig.Loading.gameStatusDone();
        AWS.OnTokenSaved();
        Assert.True(rig.RunUntil(() => rig.Backend.Count(InitCheck) == 1));
        // The popup's event shows that the failed reply has been handled. Without this wait the
        // second login could come while the first request was still unanswered, and would prove
        // nothing about a failure.
        Assert.True(rig.RunUntil(() => rig.Backend.Bodies("Framework-RecordEvent").Any(e => e.Contains("Error_Popup_Shown"))));
        // The check-in stays marked in flight: a new login does not start another.
        AWS.OnTokenSaved();
        // Leaves time for a second request to go out before the count is taken.
        rig.RunFor(1);
        Assert.Equal(1, rig.Backend.Count(InitCheck));
        Assert.True(rig.Loading.doingInitChecks);
        Assert.False(rig.Loading.initCheckDone);
        Assert.True(rig.Loading.loadingScreen.activeSelf);
    }

    [Fact]
    public void A_saved_record_goes_with_the_check_in_until_a_reply_accepts_it()
    {
        using var game = new GameHarness();
        // Saved before Start, so that the record is there to be loaded. 42 and 7 are looked for
        // again in the request below.
        SaveSystem.SavePlayer(new PlayerData { gems = 42, treasuresPlayed = 7 });
        game.Backend.Answer(InitCheck, body =>
        {
            // Only a successful reply marks the record as sent.
            Assert.False(PlayerPrefs.HasKey("LocalUserDataSent"));
            return """{"currency":"USD","DBID":"db-9","country":""}""";
        });
        game.Start().RunToLobby();
        // The body as it was sent, read back into the request's type, so the names on the wire are
        // checked along with the values.
        var request = game.Backend.Last<InitChecksRequest>(InitCheck);
        Assert.Equal((42, 7), (request.localInfo!.gems, request.localInfo.treasuresPlayed));
        Assert.Equal((FacebookManager.FBid, "guest", "Android", "quillmoor", Device.version),
            (request.UID, request.email, request.platform, request.gameName, request.version));
        Assert.Equal(1, PlayerPrefs.GetInt("LocalUserDataSent"));
        Assert.Equal("db-9", PlayerPrefs.GetString("DBID"));
        Assert.Equal("USD", CurrencyController.instance.getCurrency());
        // No country in the reply: it is looked up.
        Assert.True(game.RunUntil(() => PlayerPrefs.GetString("Country") == "GB"));
        Assert.Equal(1, game.Files.Hits("/live/geo"));
    }

    [Fact]
    public void The_lobby_comes_only_after_the_bar_has_run_its_course_even_when_everything_else_is_ready()
    {
        using var game = new GameHarness();
        game.Start();
        // Frame numbers, with -1 for not seen yet. Each is set once, in the first frame its
        // condition holds, because the guards below test for a negative value.
        int started = -1, ready = -1;
        var loading = game.Loading;
        // The three things besides the bar that this test follows: the check-in's reply, the
        // tuning file and a first treasure. A current of -1 means that no treasure is there yet.
        bool allReady() => loading.initCheckDone && GameConfig.instance.loaded && TreasureAssetsController.instance.current != -1;
        Assert.True(game.RunUntil(() =>
        {
            if (started < 0 && loading.doingInitChecks) started = Time.frameCount;
            if (ready < 0 && allReady()) ready = Time.frameCount;
            return loading.lobby.activeSelf;
        }));
        // Together with the next line this shows that the bar is what holds the lobby back:
        // everything is ready in fewer than 100 frames, yet the lobby takes at least 141. Ready at
        // frame 99 would still leave 42 frames of waiting.
        Assert.True(ready - started < 100, $"ready {ready - started} frames after the check-in began");
        Assert.InRange(Time.frameCount - started, 141, 150);
        Assert.Equal(1f, loading.loadingBar.fillAmount);
    }

    [Theory]
    [InlineData("consent")]
    [InlineData("tuning")]
    [InlineData("first treasure")]
    public void The_lobby_waits_for_each_of_its_conditions(string missing)
    {
        // Only the consent case starts as a new player, with the question still open. The other
        // two have it answered, so that just the named condition is missing.
        using var game = new GameHarness(returning: missing != "consent");
        if (missing == "first treasure") game.Backend.Answer("Quillmoor-nextTreasure", _ => ScriptedBackend.Error("no dig for you"));
        game.Start();
        if (missing == "tuning") game.Files.Missing("/gameConfig.json");

        var loading = game.Loading;
        // The check-in must have succeeded first; otherwise a lobby that stays away could be put
        // down to that instead of the missing condition.
        Assert.True(game.RunUntil(() => loading.initCheckDone));
        game.RunFor(5);
        Assert.False(loading.lobby.activeSelf);
        Assert.True(loading.loadingScreen.activeSelf);

        // For the tuning and the first treasure the test ends with the lobby held back. Only the
        // consent can be given from here.
        if (missing != "consent") return;
        // The ads start only once the question has been answered, and then the lobby comes.
        Assert.False(AdmostController.instance.IsAnInterstitialLoaded());
        var consent = AdmostSettings.Instance.currentGDPRPopup!.GetComponent<AdsPopup>()!;
        // The first press comes with the box unticked: it brings up the age popup and stores no
        // answer. The same press after toggleCheck is taken as consent.
        consent.AcceptPressed();
        Assert.True(consent.agePopup.activeSelf);
        Assert.False(AdmostSettings.HasSeenGDPRPopup);
        consent.toggleCheck();
        consent.AcceptPressed();
        Assert.Equal((true, true), (AdmostSettings.HasSeenGDPRPopup, AdmostSettings.TargetedAdsEnabled));
        Assert.True(game.RunUntil(() => AdmostController.instance.IsAnInterstitialLoaded()));
        game.RunToLobby();
    }

    [Fact]
    public void A_second_login_in_the_same_run_shows_the_loading_screen_again_and_checks_in_again()
    {
        using var game = new GameHarness();
        game.Start().RunToLobby();
        Assert.Equal(1, game.Backend.Count(InitCheck));
        // The first check-in is finished by now, so this login starts another. While one is still
        // in flight, or has failed, a login does not.
        AWS.OnTokenSaved();
        Assert.True(game.Loading.loadingScreen.activeSelf);
        // Waits for the second request before looking for the lobby, so that the lobby of the
        // first login cannot be mistaken for the second's.
        game.RunUntilCalls(InitCheck, 2);
        game.RunToLobby();
    }

    private const string NextTreasure = "Quillmoor-nextTreasure";

    /// <summary>The next-treasure function fails the first <paramref name="failures"/> times in the given way; the time of each call is kept.</summary>
    private static List<float> failFirst(GameHarness game, int failures, string kind)
    {
        // Shared by the two functions below. Each request is entered once, by whichever of them
        // deals with it, so the count is the number of tries in every kind of failure.
        var sent = new List<float>();
        game.Backend.Answer(NextTreasure, body =>
        {
            // Entered before the comparison, so the count includes this call. With three failures,
            // calls 1 to 3 are not above 3 and fail; call 4 is, and gets the good reply.
            sent.Add(Time.time);
            if (sent.Count > failures)
            {
                // Only a claim that is answered well counts as a treasure played; the failed tries
                // before it leave the player as they were.
                if (WireJson.Read<nextTreasureRequest>(body).claiming) game.Backend.Player.treasuresPlayed++;
                return WireJson.Write(new NextTreasureResponse { currentTreasure = new CurrentTreasure { treasure = 6 }, playerData = game.Backend.Player });
            }
            // The wire's own failures are thrown further down and never get here as a failure. The
            // reply with too many gems is well formed, so the game has to turn it down by its
            // content.
            return kind switch
            {
                "no reply" => ScriptedBackend.NoReply,
                "more gems than a board holds" => WireJson.Write(new NextTreasureResponse
                {
                    currentTreasure = new CurrentTreasure { treasure = 6, gems = 2_000_000_000 }, playerData = game.Backend.Player,
                }),
                _ => ScriptedBackend.Error("database unavailable"),
            };
        });
        // What the wire itself does when the server is gone, or never answers.
        var scripted = game.Backend.Handler.Reply;
        // Wraps the scripted handler and passes on what it does not fail itself, so the check-in
        // and the other functions go on answering.
        game.Backend.Handler.Reply = request =>
        {
            // Here the count does not yet include this request, hence the plain less-than: with
            // three failures it throws at 0, 1 and 2. The fourth request falls through to the
            // answer above, which makes the count 4 and succeeds.
            if (request.RequestUri!.AbsolutePath.Contains(NextTreasure) && sent.Count < failures && kind is "server down" or "time-out")
            {
                sent.Add(Time.time);
                if (kind == "server down") throw new HttpRequestException("Connection refused");
                // HttpClient reports its own time-out as a cancelled task, not as an
                // HttpRequestException, so the game meets a different exception type here.
                throw new TaskCanceledException();
            }
            return scripted(request);
        };
        // The list goes on filling after the return; callers read it while the game runs.
        return sent;
    }

    [Theory]
    [InlineData("error reply")]
    [InlineData("no reply")]
    [InlineData("server down")]
    [InlineData("time-out")]
    [InlineData("more gems than a board holds")]
    public void A_first_dig_request_that_fails_is_asked_again_less_often_each_time_and_the_lobby_comes_with_its_reply(string kind)
    {
        using var game = new GameHarness();
        // Set before Start, so that the very first dig request already fails.
        var sent = failFirst(game, 3, kind);
        game.Start();
        var down = game.Root.transform.Find("ServersDown")!.gameObject;
        bool downWhileFailing = false;
        Assert.True(game.RunUntil(() =>
        {
            // The count stays at 3 from the third failed try until the fourth is sent. The screen
            // need only be up in one of those frames, so a sighting is kept and not overwritten by
            // a later frame.
            if (sent.Count == 3) downWhileFailing |= down.activeSelf;
            return game.Loading.lobby.activeSelf && !game.Loading.loadingScreen.activeSelf;
        }), $"no lobby after {sent.Count} requests");

        // Three failures and the one that succeeded. A fifth would mean that the asking went on
        // after a good reply.
        Assert.Equal(4, sent.Count);
        // Pauses of at least 0.5, 1 and 2 s of game time between the tries (frames run on while a reply is awaited, so no upper bound).
        var pauses = sent.Zip(sent.Skip(1), (a, b) => b - a).ToArray();
        // Four times make three pauses. For tries at 1.0, 1.6, 2.7 and 4.8 they are 0.6, 1.1 and
        // 2.1, each at or above its least.
        foreach (var (pause, least) in pauses.Zip(new[] { 0.5f, 1f, 2f })) Assert.True(pause >= least, $"a pause of {pause} s, not {least}");
        Assert.True(downWhileFailing, "the servers-down screen never showed");
        Assert.False(down.activeSelf);
        // While the first dig is being asked for again, the servers-down screen is the only
        // message: no error popup is left open and none was recorded.
        Assert.False(PopupsManager.instance.errorPopup!.activeSelf);
        Assert.DoesNotContain(game.Backend.Bodies("Framework-RecordEvent"), e => e.Contains("Error_Popup_Shown"));
        // Treasure 6 is what failFirst's good reply holds, so the board comes from the fourth
        // reply.
        Assert.Equal(6, TreasureAssetsController.instance.current);
        Assert.NotNull(game.Dig.artifact);
    }

    [Fact]
    public void Winnings_left_from_the_last_run_go_with_every_try_of_the_first_request_and_the_lobby_waits_for_its_reply()
    {
        using var game = new GameHarness();
        game.Start().RunToLobby();
        game.RunFor(2.1);
        // Closed at the completion popup of treasure 3: its winnings wait in the ledger, and the next check-in claims them.
        PlayerPrefs.SetString("OpenDig", FacebookManager.FBid + "\n3");
        // With the dig stored above, these become the claim: found, treasure 3 and 4 gems, as the
        // requests are checked for below.
        PlayerPrefs.SetInt("GemsWonLastTreasure", 4);
        PlayerPrefs.SetInt("FoundLastTreasure", 1);
        // Set only now, so the list leaves out the request of the first start and its count begins
        // at zero for this login.
        var sent = failFirst(game, 3, "error reply");
        AWS.OnTokenSaved();
        bool lobbyBeforeReply = false;
        Assert.True(game.RunUntil(() =>
        {
            // Relies on the login having put the loading screen back at once; otherwise the first
            // pass would already count as a lobby that came too soon.
            if (sent.Count < 4) lobbyBeforeReply |= !game.Loading.loadingScreen.activeSelf;
            return sent.Count == 4 && !game.Loading.loadingScreen.activeSelf;
        }), "no lobby after the failed tries");

        Assert.False(lobbyBeforeReply, "the lobby came before the first dig was known");
        // The first start sent a request of its own, which claimed nothing from this ledger; the
        // last four are the three failures and the success.
        var tries = game.Backend.Bodies(NextTreasure).TakeLast(4).Select(WireJson.Read<nextTreasureRequest>).ToList();
        Assert.All(tries, t => Assert.Equal((true, true, 3, 4), (t.claiming, t.found, t.treasure, t.gems)));
        // Emptied by the good reply only: had a failed try cleared it, the later tries could not
        // have carried the 4 gems.
        Assert.Equal(0, PlayerPrefs.GetInt("GemsWonLastTreasure"));
        Assert.False(PopupsManager.instance.errorPopup!.activeSelf);
    }

    [Fact]
    public void A_later_request_that_fails_shows_the_error_popup_and_is_not_asked_again()
    {
        using var game = new GameHarness();
        game.Start().RunToLobby();
        game.RunFor(2.1);
        // Only one failure is scripted, so a second try would succeed and show up as a third
        // request in the count below.
        failFirst(game, 1, "error reply");
        game.Dig.claimGems();
        Assert.True(game.RunUntil(() => PopupsManager.instance.errorPopup!.activeSelf), "no error popup");
        // Well past the half second after which a failed first request is asked again.
        game.RunFor(3);
        // One request from the start and the failed claim.
        Assert.Equal(2, game.Backend.Count(NextTreasure));
        Assert.False(game.Root.transform.Find("ServersDown")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_told_once_and_the_game_goes_on()
    {
        using var game = new GameHarness();
        // A folder under the store's own name: no file can be written there, whoever runs the
        // test.
        Directory.CreateDirectory(Path.Combine(game.DataFolder, "prefs.json"));
        TestWorld.UsePreferences(game.DataFolder);
        // The store just put in place holds no answer to the consent question, and without one the
        // lobby would not come.
        PlayerPrefs.SetInt("hasSeenGDPR", 1);
        game.Start();
        var popup = PopupsManager.instance.errorPopup!;
        Assert.True(game.RunUntil(() => popup.activeSelf), "the player was not told");
        var message = Quillmoor.scenes.Ui.Find(popup, "Message")!.GetComponent<Engine.UI.Text>()!.text;
        Assert.Equal("Quillmoor cannot save in its data folder (prefs.json cannot be written). You can keep digging.", message);
        // Closed by hand, so that a second telling would show as the popup being active again.
        popup.SetActive(false);
        game.RunToLobby();
        // Long enough for the store to try again and fail again, which must not bring another
        // message.
        game.RunFor(FilePreferenceStore.RetryPause * 2);
        Assert.False(popup.activeSelf);
        Assert.Single(game.Backend.Bodies("Framework-RecordEvent"), e => e.Contains("Error_Popup_Shown"));
    }

    [Fact]
    public void After_a_failed_check_in_the_loading_screen_offers_to_try_again_and_the_lobby_comes_with_its_reply()
    {
        using var game = new GameHarness();
        int calls = 0;
        // Increment returns the new value, so the first call sees 1 and fails, and later ones get
        // the good reply.
        game.Backend.Answer(InitCheck, _ => Interlocked.Increment(ref calls) == 1
            ? ScriptedBackend.Error("database unavailable")
            : """{"currency":"GBP","newUser":false,"DBID":"db-1","country":"GB"}""");
        game.Start();
        var retry = game.Loading.retryButton!;
        var popup = PopupsManager.instance.errorPopup!;
        Assert.True(game.RunUntil(() => popup.activeSelf), "no error popup");
        Assert.True(retry.activeSelf);
        // The game itself does not ask again.
        game.RunFor(5);
        Assert.Equal(1, game.Backend.Count(InitCheck));

        // Pressed as a player would: the popup is closed first, then the button's own click
        // handlers run.
        popup.SetActive(false);
        retry.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Assert.False(retry.activeSelf);
        game.RunToLobby();
        // The failed check-in and the one the button asked for.
        Assert.Equal(2, game.Backend.Count(InitCheck));
        Assert.True(game.Loading.initCheckDone);
        // Done: a stray press asks nothing.
        game.Loading.retryInitChecks();
        game.Settle();
        Assert.Equal(2, game.Backend.Count(InitCheck));
    }
}
