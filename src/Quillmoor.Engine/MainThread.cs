using System.Collections.Concurrent;

namespace Quillmoor.Engine;

/// <summary>
/// Hands work from other threads (network completions, SDK callbacks) to the frame loop: posted actions run
/// at the start of the next frame, in the order posted, before input and updates.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static int _pending;
    // Replies still owed to the loop (requests in flight), and the signal a post gives a loop waiting for one.
    private static int _expected;
    private static readonly ManualResetEventSlim _posted = new(false, 0);

    /// <summary>Called with any exception a completion throws; the loop logs it and goes on.</summary>
    public static Action<Exception> OnError { get; set; } = ex => Console.Error.WriteLine(ex);

    public static void Post(Action action)
    {
        Interlocked.Increment(ref _pending);
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>
    /// Posts work that belongs to a world: it runs only if that world is still the current one, so a reply to a
    /// request of an earlier world (an earlier test) never reaches the objects of the next.
    /// </summary>
    public static void Post(World? world, Action action) => Post(() =>
    {
        if (ReferenceEquals(World.Current, world)) action();
    });

    /// <summary>Work was started on another thread that will post its completion (a request went out).</summary>
    public static void Expect() => Interlocked.Increment(ref _expected);

    /// <summary>Posts the completion of work announced with <see cref="Expect"/>.</summary>
    public static void PostExpected(World? world, Action action)
    {
        Post(world, action);
        Interlocked.Decrement(ref _expected);
    }

    /// <summary>
    /// For a loop that runs frames as fast as they go: while replies are owed and none has come, waits until one
    /// is posted or <paramref name="most"/> has passed. Frames that only wait for the network then keep a
    /// window's pace instead of spinning, and a reply is still taken up at once.
    /// </summary>
    public static void AwaitReplies(TimeSpan most)
    {
        if (Volatile.Read(ref _expected) <= 0) return;
        _posted.Reset();
        if (_queue.IsEmpty) _posted.Wait(most);
    }

    /// <summary>Completions posted and not yet run; lets tests wait for the network to settle.</summary>
    public static int Pending => Volatile.Read(ref _pending);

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
