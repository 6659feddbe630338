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
