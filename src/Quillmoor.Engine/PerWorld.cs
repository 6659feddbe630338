namespace Quillmoor.Engine;

/// <summary>
/// A static value owned by the current <see cref="World"/>: the controllers' <c>instance</c>, the static
/// notifications, the platform's services. Each world holds its own; a new world starts every one of them
/// afresh from its initial value, so nothing of an earlier world (or an earlier test) is left behind.
/// </summary>
public sealed class PerWorld<T>
{
    private readonly Func<T> _initial;
    private readonly int _slot;

    public PerWorld(Func<T> initial)
    {
        _initial = initial;
        _slot = World.NewSlot();
    }

    /// <summary>The current world's value; a reference, so that it can also be swapped atomically.</summary>
    public ref T Value => ref Holder().value;

    private Box Holder()
    {
        if (World.StateOfCurrent(_slot)[_slot] is Box box) return box;
        // Made once per world, under the lock that also guards growing the world's table, so that a value set
        // from another thread (the log's listener) is never made twice or lost in a copy.
        lock (World.StateLock)
        {
            var state = World.StateOfCurrent(_slot);
            return (Box)(state[_slot] ??= new Box(_initial()));
        }
    }

    private sealed class Box(T value)
    {
        public T value = value;
    }
}
