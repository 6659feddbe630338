namespace Quillmoor.Engine.Tests;

public class MainThreadTests
{
    [Fact]
    public void Work_on_its_way_counts_as_in_flight_until_its_completion_is_queued_and_runs_on_the_next_frame()
    {
        var world = Fresh.World();
        var reply = new TaskCompletionSource<int>();
        var seen = new List<int>();
        MainThread.WhenDone(world, reply.Task, t => seen.Add(t.Result));
        Assert.Equal((1, 0), (MainThread.InFlight, MainThread.Pending));
        Assert.False(MainThread.WaitUntilIdle(() => 0, TimeSpan.Zero));
        // Counted as held back elsewhere, it does not keep a waiter.
        Assert.True(MainThread.WaitUntilIdle(() => 1, TimeSpan.Zero));

        // The completion is queued by a pool thread; the wait ends on its signal.
        reply.SetResult(7);
        Assert.True(MainThread.WaitUntilIdle(() => 0, TimeSpan.FromSeconds(30)));
        // Never neither: it is queued by the time it stops counting.
        Assert.Equal((0, 1), (MainThread.InFlight, MainThread.Pending));
        Assert.Empty(seen);
        world.Frame();
        Assert.Equal([7], seen);
        Assert.Equal(0, MainThread.Pending);
    }

    [Fact]
    public void Work_done_already_is_queued_at_once_and_a_completion_for_an_earlier_world_never_runs()
    {
        var first = Fresh.World();
        var seen = new List<string>();
        MainThread.WhenDone(first, Task.FromResult("memory"), t => seen.Add(t.Result));
        Assert.Equal((0, 1), (MainThread.InFlight, MainThread.Pending));
        first.Frame();
        Assert.Equal(["memory"], seen);

        var late = new TaskCompletionSource<string>();
        MainThread.WhenDone(first, late.Task, t => seen.Add(t.Result));
        var second = Fresh.World();
        late.SetResult("late");
        Assert.True(MainThread.WaitUntilIdle(() => 0, TimeSpan.FromSeconds(30)));
        second.Frame();
        Assert.Equal(["memory"], seen);
    }
}
