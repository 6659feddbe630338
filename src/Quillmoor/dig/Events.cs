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

    // Replaced whole on every change, so a delivery in progress keeps the list it started with.
    private static EventListener[] listeners = [];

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

/// <summary>The four event types together, for resetting between scenes and tests.</summary>
public static class EventBus
{
    public static void ClearAll()
    {
        ScratchedSquareEvent.ClearListeners();
        ShowHandEvent.ClearListeners();
        DestoyObjectsEvent.ClearListeners();
        ThemeColorEvent.ClearListeners();
    }
}
