using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.backend;

/// <summary>
/// Gives every analytics event a play session. A session survives short trips to the background and relaunches:
/// only a stay away longer than the grace period ends it, which is reported as "Session_end" with the foreground
/// time accumulated so far. Everything lives in the preference store.
/// </summary>
public class SessionTracker : Component
{
    public float gracePeriodInSeconds = 1800;
    public float appResumeTimeStamp;

    /// <summary>The device's local clock; tests set their own.</summary>
    public static Func<DateTime> now = () => DateTime.Now;

    private bool _paused;

    public static string CurrentSessionGUID
    {
        get => PlayerPrefs.GetString(PrefKeys.currentSessionGuid, "");
        set => PlayerPrefs.SetString(PrefKeys.currentSessionGuid, value);
    }

    public string currentSessionStartTime
    {
        get => PlayerPrefs.GetString(PrefKeys.currentSessionStartTime, Text(now()));
        set => PlayerPrefs.SetString(PrefKeys.currentSessionStartTime, value);
    }

    public string currentSessionEndTime
    {
        get => PlayerPrefs.GetString(PrefKeys.currentSessionEndTime, Text(now()));
        set => PlayerPrefs.SetString(PrefKeys.currentSessionEndTime, value);
    }

    public float currentSessionLengthInSec
    {
        get => PlayerPrefs.GetFloat(PrefKeys.currentSessionLengthInSec, 0);
        set => PlayerPrefs.SetFloat(PrefKeys.currentSessionLengthInSec, value);
    }

    // The local date and time, round-trip, so that the same device always reads back what it wrote.
    private static string Text(DateTime t) => t.ToString("o", CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        AppFocus.Paused += OnApplicationPause;
        AppFocus.Quitting += OnApplicationQuit;
        // Woken before the gateway, so that even its first event of a first launch carries a session.
        if (CurrentSessionGUID.Length <= 1) CurrentSessionGUID = NewGuid();
    }

    // The launch counts as a resume.
    protected override void Start() => OnResume();

    protected override void OnDestroy()
    {
        AppFocus.Paused -= OnApplicationPause;
        AppFocus.Quitting -= OnApplicationQuit;
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused) OnPause();
        else OnResume();
    }

    public void OnApplicationQuit() => OnPause();

    public void OnResume()
    {
        _paused = false;
        if (CurrentSessionGUID.Length <= 1) CurrentSessionGUID = NewGuid();
        appResumeTimeStamp = Time.time;
        var end = currentSessionEndTime;
        if (end.Length > 0)
        {
            // An end time that does not read back says nothing of the time away: the session is taken as over.
            if (DateTime.TryParse(end, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
                && (now() - t).TotalSeconds <= gracePeriodInSeconds) return;
            AWS.Instance.RecordEvent("Session_end", "", currentSessionLengthInSec, 0, "");
        }
        StartNewSession();
    }

    public void StartNewSession()
    {
        CurrentSessionGUID = NewGuid();
        currentSessionStartTime = Text(now());
    }

    /// <summary>Going to the background or quitting; a quit right after a pause adds no second stretch.</summary>
    public void OnPause()
    {
        currentSessionEndTime = Text(now());
        if (_paused) return;
        _paused = true;
        currentSessionLengthInSec += Time.time - appResumeTimeStamp;
    }

    private static string NewGuid() => Guid.NewGuid().ToString("D");
}
