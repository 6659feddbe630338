using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// Holds one texture per sprite: created on first use, uploaded again only when the sprite's version moved,
/// freed once the sprite has not been drawn for <see cref="KeepFrames"/> frames. A sprite that has let its
/// pixels go (<see cref="Sprite.ReleasePixels"/>) would have to paint them again to be uploaded anew, so its
/// texture is the only copy: that one stays, held for as long as something else keeps the sprite, and is freed
/// once the sprite is gone. The cache is thus bounded by the sprites drawn lately and those still alive.
/// </summary>
public sealed class TextureCache<T>(Func<Sprite, T> create, Action<Sprite, T> update, Action<T> free)
{
    public int KeepFrames { get; init; } = 600;

    /// <summary>
    /// Bytes of pixels (four a pixel) the unused textures of sprites without pixels may hold together: about
    /// what the screens left last (the lobby, a board) need to come back without painting again, while what was
    /// seen once (the book's pages, the store, the popups) goes.
    /// </summary>
    public long MostKeptBytes { get; init; } = 4 << 20;

    private sealed class Entry(T texture, int version)
    {
        public readonly T texture = texture;
        public int version = version, lastUsed;
    }

    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // Unused textures of sprites without pixels, until the sprite is drawn again or collected.
    private readonly List<(WeakReference<Sprite> sprite, Entry entry, long bytes)> _kept = new();
    private readonly List<Sprite> _stale = new();
    private int _frame;

    /// <summary>Textures held for sprites drawn lately.</summary>
    public int Count => _entries.Count;

    /// <summary>Textures held for sprites not drawn lately that have no pixels to upload them from again.</summary>
    public int KeptCount => _kept.Count;

    public T Get(Sprite sprite)
    {
        if (!_entries.TryGetValue(sprite, out var e))
        {
            e = Unkeep(sprite) ?? new Entry(create(sprite), sprite.Version);
            _entries.Add(sprite, e);
        }
        if (e.version != sprite.Version)
        {
            update(sprite, e.texture);
            e.version = sprite.Version;
        }
        e.lastUsed = _frame;
        return e.texture;
    }

    private Entry? Unkeep(Sprite sprite)
    {
        for (int i = 0; i < _kept.Count; i++)
            if (_kept[i].sprite.TryGetTarget(out var s) && ReferenceEquals(s, sprite))
            {
                var e = _kept[i].entry;
                _kept.RemoveAt(i);
                return e;
            }
        return null;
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
            var e = _entries[s];
            _entries.Remove(s);
            if (s.HoldsPixels) free(e.texture);
            else _kept.Add((new WeakReference<Sprite>(s), e, 4L * s.width * s.height));
        }
        long held = 0;
        for (int i = _kept.Count - 1; i >= 0; i--)
            if (!_kept[i].sprite.TryGetTarget(out _))
            {
                free(_kept[i].entry.texture);
                _kept.RemoveAt(i);
            }
            else held += _kept[i].bytes;
        // Kept in the order they went unused: past the bound, the longest unused go first.
        int over = 0;
        for (; over < _kept.Count && held > MostKeptBytes; over++)
        {
            free(_kept[over].entry.texture);
            held -= _kept[over].bytes;
        }
        _kept.RemoveRange(0, over);
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) free(e.texture);
        foreach (var (_, e, _) in _kept) free(e.texture);
        _entries.Clear();
        _kept.Clear();
    }
}
