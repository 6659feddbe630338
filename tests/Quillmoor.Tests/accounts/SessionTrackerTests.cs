/*
 * Launches a session tracker over a scripted backend and checks when a session goes on, when it
 * ends, and what length and identifier the recorded events carry. Two clocks are at work: the
 * world's frame time, which adds up to the session length, and the wall clock behind
 * SessionTracker.now, which tells how long the player was away. A test calls TestWorld.New, then
 * Launch, moves the clocks with RunFor and Away, and reads the backend through Events.
 */
using System.Globalization;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.accounts;

public class SessionTrackerTests : IDisposable
{
    /// <summary>
    /// The clock is static, so the real one is put back for whatever reads it next.
    /// </summary>
    public void Dispose() => SessionTracker.now = () => DateTime.Now;

    /// <summary>
    /// Static too, so it keeps the moves of earlier tests; only the difference between two readings
    /// counts, not the date.
    /// </summary>
    private static DateTime _now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A tracker with the gateway before it, as in the scene, on a clock the test moves; started (the launch resume).</summary>
    private static (SessionTracker tracker, ScriptedBackend backend, World world) Launch(ScriptedBackend? backend = null)
    {
        // A launch is a new process over the same preference store.
        var services = Platform.Services;
        var world = new World();
        // The new world gets the old services, which is how the stored identifier and end time
        // reach a second launch.
        Platform.Install(world, services);
        backend ??= new ScriptedBackend();
        TestWorld.UseFunctions(backend.Client);
        SessionTracker.now = () => _now;
        var root = new GameObject("Controllers");
        root.SetActive(false);
        var tracker = root.AddComponent<SessionTracker>();
        root.AddComponent<AWS>();
        root.SetActive(true);
        world.Frame();
        return (tracker, backend, world);
    }

    private static List<EventInfo> Events(ScriptedBackend backend, World world)
    {
        world.RunUntil(() => MainThread.Pending == 0, 600);
        LockStep.Drain();
        return backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>).ToList();
    }

    /// <summary>
    /// The clock jumps between pause and resume, so the end is stamped with the old time and the
    /// stay measured with the new. World time moves by one frame only and adds next to nothing to
    /// the length.
    /// </summary>
    private static void Away(SessionTracker tracker, World world, double seconds)
    {
        tracker.OnApplicationPause(true);
        _now = _now.AddSeconds(seconds);
        world.Frame();
        tracker.OnApplicationPause(false);
    }

    /// <summary>
    /// The limit is inclusive: 1800 s away keeps the session, 1801 s ends it.
    /// </summary>
    [Theory]
    // seconds away -> the session goes on
    [InlineData(10, true)]
    [InlineData(1800, true)]
    [InlineData(1801, false)]
    [InlineData(31 * 60, false)]
    public void A_stay_away_ends_the_session_only_past_the_grace_period(double away, bool sameSession)
    {
        TestWorld.New();
        var (tracker, backend, world) = Launch();
        var first = SessionTracker.CurrentSessionGUID;
        // This minute is the length the ended session reports, give or take a few frames; the time
        // away is not in it.
        world.RunFor(60);
        Away(tracker, world, away);
        world.Frame();
        AWS.Instance.RecordEvent("Probe", "", 0, 0, "");

        var events = Events(backend, world);
        Assert.Equal(sameSession, SessionTracker.CurrentSessionGUID == first);
        var ends = events.Where(e => e.eventDescription == "Session_end").ToList();
        Assert.Equal(sameSession ? 0 : 1, ends.Count);
        if (!sameSession)
        {
            Assert.Equal(first, ends[0].sessionID);
            Assert.InRange(ends[0].numberInfo, 59.9f, 60.2f);
        }
        Assert.Equal(SessionTracker.CurrentSessionGUID, events.Single(e => e.eventDescription == "Probe").sessionID);
    }

    [Fact]
    public void A_first_launch_makes_a_session_before_the_first_event_and_ends_none()
    {
        TestWorld.New();
        var (_, backend, world) = Launch();
        var id = SessionTracker.CurrentSessionGUID;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        var events = Events(backend, world);
        Assert.Equal(id, events.Single(e => e.eventDescription == "App_Initialised").sessionID);
        Assert.DoesNotContain(events, e => e.eventDescription == "Session_end");
    }

    [Fact]
    public void The_length_keeps_growing_over_sessions_and_a_relaunch_within_the_grace_period_goes_on()
    {
        TestWorld.New();
        var (tracker, backend, world) = Launch();
        world.RunFor(600);
        Away(tracker, world, 3600);
        world.RunFor(600);
        Away(tracker, world, 3600);
        // Quitting (twice, as a pause and then the close) adds the last stretch once.
        var id = SessionTracker.CurrentSessionGUID;
        world.RunFor(30);
        AppFocus.Pause(true);
        AppFocus.Quit();
        // 600 + 600 + 30 = 1230 s; adding the last stretch at both the pause and the close would
        // give 1260.
        Assert.InRange(tracker.currentSessionLengthInSec, 1229, 1231);
        var ends = Events(backend, world).Where(e => e.eventDescription == "Session_end").Select(e => e.numberInfo).ToList();
        Assert.Equal(2, ends.Count);
        Assert.InRange(ends[0], 599, 601);
        Assert.InRange(ends[1], 1199, 1201);

        // Launching again ten minutes later: the same session, with its identifier.
        _now = _now.AddMinutes(10);
        // 600 s is under the 1800 s limit. This launch has a backend of its own, so the two
        // earlier ends cannot show up in it.
        var (_, again, relaunched) = Launch();
        Assert.Equal(id, SessionTracker.CurrentSessionGUID);
        Assert.DoesNotContain(Events(again, relaunched), e => e.eventDescription == "Session_end");
    }

    [Fact]
    public void A_stored_end_time_that_does_not_read_back_ends_the_session_without_harm()
    {
        TestWorld.New();
        PlayerPrefs.SetString("currentSessionGuid", "old-session");
        // With no readable end time the stay cannot be measured: the old session is closed under
        // its own identifier and a new one begins.
        PlayerPrefs.SetString("currentSessionEndTime", "yesterday-ish \u0000");
        var (tracker, backend, world) = Launch();
        Assert.NotEqual("old-session", SessionTracker.CurrentSessionGUID);
        Assert.Equal("old-session", Events(backend, world).Single(e => e.eventDescription == "Session_end").sessionID);
        Assert.True(DateTime.TryParse(tracker.currentSessionStartTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
    }

    [Fact]
    public void Time_under_the_login_screen_does_not_count()
    {
        TestWorld.New();
        var (tracker, _, world) = Launch();
        world.RunFor(10);
        // A time scale of zero stops the counted time while the world runs on, so only 10 of the
        // 60 s remain.
        Time.timeScale = 0;
        world.RunFor(50);
        Time.timeScale = 1;
        tracker.OnPause();
        Assert.InRange(tracker.currentSessionLengthInSec, 9.9f, 10.1f);
    }
}
