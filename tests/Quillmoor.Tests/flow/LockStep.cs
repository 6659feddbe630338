using Quillmoor.Engine;

namespace Quillmoor.Tests.flow;

/// <summary>
/// Ties a test world's frames to its network: each frame ends only once nothing the game sent is still on its
/// way (but what the test holds back on purpose), so its replies land in the next frame whatever the machine's
/// load. Game time then never runs ahead of a reply, and a test's frames are the same from run to run.
/// </summary>
internal sealed class LockStep : IDisposable
{
    /// <summary>How long a frame waits for a reply before the test is failed as stuck; a guard, never reached by a passing test.</summary>
    private static readonly TimeSpan Stuck = TimeSpan.FromSeconds(30);

    private readonly World _world;
    private readonly Func<int> _held;
    private bool _stuck;

    /// <param name="held">How many requests the test's backend is holding back unanswered on purpose.</param>
    public LockStep(World world, Func<int>? held = null)
    {
        _world = world;
        _held = held ?? (() => 0);
        world.FrameEnded += wait;
    }

    private void wait()
    {
        if (!_stuck && !MainThread.WaitUntilIdle(_held, Stuck)) _stuck = true;
    }

    /// <summary>Runs frames until the condition holds; false when that many seconds of game time came first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        bool held = _world.RunUntil(condition, (int)Math.Ceiling(seconds * 60));
        assertNotStuck();
        return held;
    }

    /// <summary>Runs frames until the completions queued, and any they led to, have all been handed over.</summary>
    public void Settle()
    {
        int frames = 0;
        do _world.Frame();
        while (MainThread.Pending > 0 && ++frames < 600);
        assertNotStuck();
    }

    /// <summary>Waits until nothing sent is still on its way; what is queued is dropped when the next world starts.</summary>
    public static void Drain() => Assert.True(MainThread.WaitUntilIdle(() => 0, Stuck), "a request was never answered");

    private void assertNotStuck() => Assert.False(_stuck, $"a request was still unanswered after {Stuck.TotalSeconds} s");

    /// <summary>Unhooks and waits for what is still on its way; a failing test's own error is not covered up here.</summary>
    public void Dispose()
    {
        _world.FrameEnded -= wait;
        MainThread.WaitUntilIdle(() => 0, Stuck);
    }
}
