using Quillmoor.Engine;

namespace EventCallbacks;

/// <summary>
/// A typed announcement on the board's bus. Each event type keeps its own listener list; every announcement
/// is a fresh event object, fired once.
/// </summary>
public abstract class Event<T> where T : Event<T>
{
    /// <summary>A handler bound to its receiver; two listeners are equal when receiver and handler are.</summary>
    public delegate void EventListener(T info);

    public string Description = "";
    private bool hasFired;

    // Replaced whole on every change, so a delivery in progress keeps the list it started with. Each world has its own.
    private static readonly PerWorld<EventListener[]> _listeners = NewListeners();
    private static ref EventListener[] listeners => ref _listeners.Value;

    // A field initialiser, not a static constructor: the type keeps its lazy initialisation, and every access
    // stays free of the check an explicit static constructor would add.
    private static PerWorld<EventListener[]> NewListeners()
    {
        var list = new PerWorld<EventListener[]>(() => []);
        EventBus.Add(() => Volatile.Write(ref list.Value, []));
        return list;
    }

    public static void RegisterListener(EventListener listener)
    {
        EventListener[] seen, next;
        do
        {
            seen = Volatile.Read(ref listeners);
            next = [.. seen, listener];
        } while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
    }

    /// <summary>Removes the last registered listener equal to the given one, if any.</summary>
    public static void UnregisterListener(EventListener listener)
    {
        EventListener[] seen, next;
        do
        {
            seen = Volatile.Read(ref listeners);
            int at = Array.LastIndexOf(seen, listener);
            if (at < 0) return;
            next = [.. seen.AsSpan(0, at), .. seen.AsSpan(at + 1)];
        } while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
    }

    public static int ListenerCount => Volatile.Read(ref listeners).Length;

    /// <summary>Forgets every listener; a new scene or test starts from an empty bus.</summary>
    public static void ClearListeners() => Volatile.Write(ref listeners, []);

    public void FireEvent()
    {
        if (hasFired) throw new InvalidOperationException("This event has already fired, to prevent infinite loops you can't refire an event");
        hasFired = true;
        var current = Volatile.Read(ref listeners);
        foreach (var listener in current) listener((T)this);
    }
}

/// <summary>A square was scratched open (m), or the rock lying on it was broken (−m).</summary>
public sealed class ScratchedSquareEvent(int number) : Event<ScratchedSquareEvent>
{
    public int _number = number;
}

/// <summary>Asks the square with this number to show its hint hand.</summary>
public sealed class ShowHandEvent(int number) : Event<ShowHandEvent>
{
    public int _number = number;
}

/// <summary>A new board is about to be laid out: every buried object removes itself.</summary>
public sealed class DestoyObjectsEvent : Event<DestoyObjectsEvent>;

/// <summary>The colour theme changed.</summary>
public sealed class ThemeColorEvent(Color color) : Event<ThemeColorEvent>
{
    public Color _color = color;
}

/// <summary>Every event type of the bus, each added by its own first use, so that a new scene starts from an empty bus.</summary>
public static class EventBus
{
    private static readonly List<Action> _clearers = new();

    internal static void Add(Action clear)
    {
        lock (_clearers) _clearers.Add(clear);
    }

    /// <summary>Forgets every listener of every event type (a new world starts with an empty bus anyway).</summary>
    public static void ClearAll()
    {
        lock (_clearers)
            foreach (var clear in _clearers) clear();
    }
}
