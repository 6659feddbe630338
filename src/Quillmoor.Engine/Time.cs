namespace Quillmoor.Engine;

/// <summary>
/// The three clocks: game time (scaled by <see cref="timeScale"/>, which pauses it at 0), real time since
/// start-up, and fixed-step time. They are never mixed. Headless runs advance them by the step they are given.
/// </summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;

    internal static double gameTime, realTime, unscaledGameTime, fixedClock;
    internal static float delta, unscaledDelta;

    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; internal set; }
    /// <summary>Frames per second the loop aims at; the desktop window honours it.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static float time => (float)gameTime;
    public static double timeAsDouble => gameTime;
    public static float deltaTime => delta;
    public static float unscaledTime => (float)unscaledGameTime;
    public static float unscaledDeltaTime => unscaledDelta;
    public static float realtimeSinceStartup => (float)realTime;
    public static double realtimeAsDouble => realTime;
    public static float fixedTime => (float)fixedClock;
    public static double fixedTimeAsDouble => fixedClock;

    internal static void Reset()
    {
        gameTime = realTime = unscaledGameTime = fixedClock = 0;
        delta = unscaledDelta = 0;
        timeScale = 1f;
        frameCount = 0;
        targetFrameRate = 60;
    }

    internal static void Advance(double realSeconds)
    {
        unscaledDelta = (float)realSeconds;
        delta = (float)(realSeconds * timeScale);
        realTime += realSeconds;
        unscaledGameTime += realSeconds;
        gameTime += realSeconds * timeScale;
        // Fixed-step time follows game time in whole steps.
        while (fixedClock + fixedDeltaTime <= gameTime + 1e-9) fixedClock += fixedDeltaTime;
        frameCount++;
    }
}
