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
        PlayerPrefs.SetInt("LocalUserDataSent", 1);
        rig.Start();
        rig.Loading.gameStatusDone();
        AWS.OnTokenSaved();
        Assert.True(rig.RunUntil(() => rig.Backend.Count(InitCheck) == 1));
        Assert.True(rig.RunUntil(() => rig.Backend.Bodies("Framework-RecordEvent").Any(e => e.Contains("Error_Popup_Shown"))));
        // The check-in stays marked in flight: a new login does not start another.
        AWS.OnTokenSaved();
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
        SaveSystem.SavePlayer(new PlayerData { gems = 42, treasuresPlayed = 7 });
        game.Backend.Answer(InitCheck, body =>
        {
            // Only a successful reply marks the record as sent.
            Assert.False(PlayerPrefs.HasKey("LocalUserDataSent"));
            return """{"currency":"USD","DBID":"db-9","country":""}""";
        });
        game.Start().RunToLobby();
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
        int started = -1, ready = -1;
        var loading = game.Loading;
        bool allReady() => loading.initCheckDone && GameConfig.instance.loaded && TreasureAssetsController.instance.current != -1;
        Assert.True(game.RunUntil(() =>
        {
            if (started < 0 && loading.doingInitChecks) started = Time.frameCount;
            if (ready < 0 && allReady()) ready = Time.frameCount;
            return loading.lobby.activeSelf;
        }));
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
        using var game = new GameHarness(returning: missing != "consent");
        if (missing == "first treasure") game.Backend.Answer("Quillmoor-nextTreasure", _ => ScriptedBackend.Error("no dig for you"));
        game.Start();
        if (missing == "tuning") game.Files.Missing("/gameConfig.json");

        var loading = game.Loading;
        Assert.True(game.RunUntil(() => loading.initCheckDone));
        game.RunFor(5);
        Assert.False(loading.lobby.activeSelf);
        Assert.True(loading.loadingScreen.activeSelf);

        if (missing != "consent") return;
        // The ads start only once the question has been answered, and then the lobby comes.
        Assert.False(AdmostController.instance.IsAnInterstitialLoaded());
        var consent = AdmostSettings.Instance.currentGDPRPopup!.GetComponent<AdsPopup>()!;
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
        AWS.OnTokenSaved();
        Assert.True(game.Loading.loadingScreen.activeSelf);
        game.RunUntilCalls(InitCheck, 2);
        game.RunToLobby();
    }
}
