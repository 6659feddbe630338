using System.Collections.Concurrent;

namespace Quillmoor.Engine;

/// <summary>
/// Hands work from other threads (network completions, SDK callbacks) to the frame loop: posted actions run
/// at the start of the next frame, in the order posted, before input and updates.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static int _pending, _inFlight;
    private static readonly object _idle = new();

    /// <summary>Called with any exception a completion throws; the loop logs it and goes on.</summary>
    public static Action<Exception> OnError { get; set; } = ex => Console.Error.WriteLine(ex);

    public static void Post(Action action)
    {
        Interlocked.Increment(ref _pending);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Posts work that belongs to a world: it runs only if that world is still the current one, so a reply to a
    /// request of an earlier world (an earlier test) never reaches the objects of the next.
    /// </summary>
    public static void Post(World? world, Action action) => Post(() =>
    {
        if (ReferenceEquals(World.Current, world)) action();
    });

    /// <summary>Completions posted and not yet run; lets tests wait for the network to settle.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    /// <summary>Work begun off the loop whose completion is not posted yet (a request on its way, a file being read).</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Counts the task as in flight until it ends, then posts its completion for that world. The completion is
    /// queued before the task stops counting, so a waiter never sees it as neither.
    /// </summary>
    public static void WhenDone<T>(World? world, Task<T> task, Action<Task<T>> completion) =>
        track(task, t => Post(world, () => completion(t)));

    /// <summary>As above, for work whose completion runs whichever world is current then.</summary>
    public static void WhenDone<T>(Task<T> task, Action<Task<T>> completion) =>
        track(task, t => Post(() => completion(t)));

    private static void track<T>(Task<T> task, Action<Task<T>> post)
    {
        // Work that is done already (an answer from memory) is handed over for the next frame now, not whenever a
        // pool thread gets to it.
        if (task.IsCompleted)
        {
            post(task);
            return;
        }
        Interlocked.Increment(ref _inFlight);
        task.ContinueWith(t =>
        {
            try { post(t); }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                Wake();
            }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Blocks until no more work is in flight than <paramref name="held"/> says is knowingly held back elsewhere
    /// (a test's parked reply), or the limit passes; false then.
    /// </summary>
    public static bool WaitUntilIdle(Func<int> held, TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_idle)
        {
            while (InFlight > held())
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_idle, TimeSpan.FromMilliseconds(left))) return InFlight <= held();
            }
            return true;
        }
    }

    /// <summary>
    /// For a loop that runs frames as fast as they go: while work is in flight and nothing has come back, waits
    /// until a completion is posted or <paramref name="most"/> has passed. Frames that only wait for the network
    /// then keep a window's pace instead of spinning, and a reply is still taken up at once.
    /// </summary>
    public static void AwaitReplies(TimeSpan most)
    {
        lock (_idle)
            if (InFlight > 0 && _queue.IsEmpty) Monitor.Wait(_idle, most);
    }

    /// <summary>Lets waiters in <see cref="WaitUntilIdle"/> and <see cref="AwaitReplies"/> look again.</summary>
    public static void Wake()
    {
        lock (_idle) Monitor.PulseAll(_idle);
    }

    internal static void RunQueued()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { OnError(ex); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    internal static void Reset()
    {
        while (_queue.TryDequeue(out _)) Interlocked.Decrement(ref _pending);
    }
}
