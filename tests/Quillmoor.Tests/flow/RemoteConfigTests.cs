/*
 * Checks how the game loads its two remote files, the tuning and the live status, and what it does
 * when they are missing, malformed or say the game is closed. Each test adds the one component it
 * needs to a bare rig, sets what the local host answers, then starts the rig and runs game time.
 * The host's hit counts show whether a file was asked for again. Answers can be changed between
 * requests, which is how a test brings a file or the game back.
 */
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.Tests.flow;

public class RemoteConfigTests
{
    private const string Tuning = "/gameConfig.json";

    [Fact]
    public void The_tuning_file_loads_once()
    {
        using var rig = new Rig();
        rig.Files.Serve(Tuning, WireJson.Write(new gameConfig { hammerCost = 30, adsBetweenDigs = 3 }));
        var config = rig.Add<GameConfig>();
        rig.Start();
        Assert.True(rig.RunUntil(() => config.loaded));
        Assert.Same(config, GameConfig.instance);
        Assert.Equal((30, 3, 0), (config.config.hammerCost, config.config.adsBetweenDigs, config.tries));
        // Loading is already done here; two more seconds show that no further request follows it.
        rig.RunFor(2);
        Assert.Equal(1, rig.Files.Hits(Tuning));
    }

    [Fact]
    public void A_missing_tuning_file_is_asked_for_again_less_often_each_time_and_loads_once_it_is_there()
    {
        using var rig = new Rig();
        TestWorld.FakeDevice.reachable = false;
        var config = rig.Add<GameConfig>();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Files.Hits(Tuning) == 1));
        // While the device is offline, a first failure is not followed by another request, though
        // 5 s would hold several of the pauses listed below.
        rig.RunFor(5);
        Assert.Equal(1, rig.Files.Hits(Tuning));

        // Online again: well past the four tries a first second used to hold, still asking.
        TestWorld.FakeDevice.reachable = true;
        Assert.True(rig.RunUntil(() => rig.Files.Hits(Tuning) == 7));
        Assert.False(config.loaded);
        // The pause doubles from 0.5 s and is capped at 30 s: the sixth is 16, and the seventh
        // would be 32 but stays at 30. The six pauses up to 16 s add up to 31.5 s, well inside the
        // 120 s RunUntil allows.
        Assert.Equal(new[] { 0.5f, 1f, 2f, 4f, 8f, 16f, 30f, 30f }, Enumerable.Range(1, 8).Select(GameConfig.retryPause));

        rig.Files.Serve(Tuning, WireJson.Write(new gameConfig { hammerCost = 30 }));
        Assert.True(rig.RunUntil(() => config.loaded));
        Assert.Equal(30, config.config.hammerCost);
    }

    [Fact]
    public void A_tuning_file_that_does_not_parse_is_not_retried()
    {
        using var rig = new Rig();
        // The host answers this with status 200, so the fetch succeeds and only the parsing fails.
        // Retries after 0.5, 1 and 2 s would have shown up within the 5 s run below.
        rig.Files.Serve(Tuning, "<html>gone fishing</html>");
        var config = rig.Add<GameConfig>();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Files.Hits(Tuning) == 1));
        rig.RunFor(5);
        Assert.Equal(1, rig.Files.Hits(Tuning));
        Assert.False(config.loaded);
    }

    /// <summary>
    /// Builds a rig with a status checker whose two blocking screens start hidden. The fields are
    /// set while the rig's root is still inactive, so they are in place before Start. The caller
    /// owns the rig and must dispose it; period is the time between checks in seconds.
    /// </summary>
    private static (Rig rig, GameStatusChecker status) statusRig(float period = 60)
    {
        var rig = new Rig();
        var status = rig.Add<GameStatusChecker>(s =>
        {
            s._configURL = rig.Files.BaseAddress.AbsoluteUri;
            s._serversDown = new GameObject("ServersDown", s.transform);
            s._updateVersion = new GameObject("UpdateVersion", s.transform);
            s._serversDown.SetActive(false);
            s._updateVersion.SetActive(false);
            s.gameStatusCheckIntervalInSec = period;
            s.loading = rig.Loading;
        });
        return (rig, status);
    }

    /// <summary>
    /// Only the exact text 1 counts as live, so a leading space blocks the game, while an empty
    /// mustUpdate asks for no update. The qualifier is taken over only when the game is released
    /// and the file names one; otherwise Quillmoor-Dev stays.
    /// </summary>
    [Theory]
    // isLive, mustUpdate, qualifier -> servers down, update, released, qualifier after
    [InlineData("1", "0", "", false, false, true, "Quillmoor-Dev")]
    [InlineData("1", "", "Quillmoor-Prod", false, false, true, "Quillmoor-Prod")]
    [InlineData("0", "0", "Quillmoor-Prod", true, false, false, "Quillmoor-Dev")]
    [InlineData(" 1", "0", "", true, false, false, "Quillmoor-Dev")]
    [InlineData("1", "1", "Quillmoor-Prod", false, true, false, "Quillmoor-Dev")]
    public void A_status_opens_the_game_or_blocks_it(string live, string update, string qualifier, bool down, bool mustUpdate, bool released, string after)
    {
        var (rig, status) = statusRig();
        using var _ = rig;
        rig.Files.Serve(GameHarness.StatusPath, WireJson.Write(new Config { isLive = live, mustUpdate = update, awsQualifier = qualifier }));
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Files.Hits(GameHarness.StatusPath) == 1));
        // A hit is counted before its reply is written, so frames are run until the reply has been
        // handed over and acted on.
        rig.Settle();
        Assert.Equal((down, mustUpdate, released, released), (status._serversDown!.activeSelf, status._updateVersion!.activeSelf, status.loaded, rig.Loading.loadedGameStatus));
        Assert.Equal(after, rig.Aws.awsQualifier);
    }

    [Fact]
    public void A_game_back_live_at_a_later_check_lifts_the_screen_and_releases_the_check_in_once()
    {
        var (rig, status) = statusRig(period: 1);
        using var _ = rig;
        rig.Files.Serve(GameHarness.StatusPath, GameHarness.Status(live: false));
        rig.Start();
        Assert.True(rig.RunUntil(() => status._serversDown!.activeSelf));
        rig.Files.Serve(GameHarness.StatusPath, GameHarness.Status(live: true));
        Assert.True(rig.RunUntil(() => status.loaded));
        Assert.False(status._serversDown!.activeSelf);
        // Later good checks change nothing more.
        var hits = rig.Files.Hits(GameHarness.StatusPath);
        // The host finishes one request before it counts the next, so two more hits mean that at
        // least one later check has been answered.
        Assert.True(rig.RunUntil(() => rig.Files.Hits(GameHarness.StatusPath) >= hits + 2));
        Assert.True(rig.Loading.loadedGameStatus);
    }

    [Fact]
    public void The_fourth_failed_status_fetch_of_a_run_shows_the_servers_down_screen_even_with_good_ones_between()
    {
        var (rig, status) = statusRig(period: 1);
        using var _ = rig;
        // A plain counter is enough, as the host works out one answer at a time.
        int asked = 0;
        // Fetches 1, 3, 5 and 7 fail; each failure is retried at once, and the retry succeeds.
        rig.Files.Serve(GameHarness.StatusPath, () => ++asked % 2 == 1 ? (500, "down") : (200, GameHarness.Status(live: true)));
        rig.Start();
        // The sixth fetch is the retry of the fifth, the third failure.
        Assert.True(rig.RunUntil(() => rig.Files.Hits(GameHarness.StatusPath) == 6));
        // Failures 1, 3 and 5 make three; the successes at 2, 4 and 6 did not set the count back.
        Assert.Equal(3, status.tries);
        Assert.False(status._serversDown!.activeSelf);
        Assert.True(rig.RunUntil(() => status._serversDown!.activeSelf));
        // The seventh fetch is the fourth failure, and the screen is up before an eighth is made.
        Assert.Equal(7, rig.Files.Hits(GameHarness.StatusPath));
    }

    [Fact]
    public void A_status_that_does_not_parse_is_ignored_until_the_next_check()
    {
        var (rig, status) = statusRig(period: 1);
        using var _ = rig;
        // Cut-off JSON sent with status 200: it neither counts as a failed fetch, so tries stays
        // 0, nor opens or blocks the game.
        rig.Files.Serve(GameHarness.StatusPath, "{\"isLive\": ");
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Files.Hits(GameHarness.StatusPath) == 1));
        rig.Settle();
        Assert.Equal((false, false, 0), (status.loaded, status._serversDown!.activeSelf, status.tries));
        rig.Files.Serve(GameHarness.StatusPath, GameHarness.Status(live: true));
        Assert.True(rig.RunUntil(() => status.loaded));
    }
}
