using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// Holds one texture per sprite: created on first use, uploaded again only when the sprite's version moved,
/// freed once the sprite has not been drawn for <see cref="KeepFrames"/> frames.
/// </summary>
public sealed class TextureCache<T>(Func<Sprite, T> create, Action<Sprite, T> update, Action<T> free)
{
    public int KeepFrames { get; init; } = 600;

    private sealed class Entry(T texture, int version)
    {
        public readonly T texture = texture;
        public int version = version, lastUsed;
    }

    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    public T Get(Sprite sprite)
    {
        if (!_entries.TryGetValue(sprite, out var e))
        {
            e = new Entry(create(sprite), sprite.Version);
            _entries.Add(sprite, e);
        }
        else if (e.version != sprite.Version)
        {
            update(sprite, e.texture);
            e.version = sprite.Version;
        }
        e.lastUsed = _frame;
        return e.texture;
    }

    /// <summary>Call once per drawn frame; frees what has gone unused (checked once a second or so, not every frame).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (sprite, e) in _entries)
            if (_frame - e.lastUsed > KeepFrames) _stale.Add(sprite);
        foreach (var s in _stale)
        {
            free(_entries[s].texture);
            _entries.Remove(s);
        }
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) free(e.texture);
        _entries.Clear();
    }
}
