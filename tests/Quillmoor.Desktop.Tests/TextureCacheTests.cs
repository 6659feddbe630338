using Quillmoor.Desktop;
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Tests;

public class TextureCacheTests
{
    private readonly List<string> _log = new();
    private int _next;

    private TextureCache<int> NewCache(int keep = 120) =>
        new(s => { _log.Add("create " + s.name); return ++_next; }, (s, t) => _log.Add($"update {s.name} {t}"), t => _log.Add($"free {t}"))
        { KeepFrames = keep };

    [Fact]
    public void UploadsOnceAndAgainOnlyWhenTheSpriteChanged()
    {
        var cache = NewCache();
        var mask = new Sprite("mask", 4, 4);
        int first = cache.Get(mask);
        cache.EndFrame();
        Assert.Equal(first, cache.Get(mask));
        mask.MarkChanged();
        Assert.Equal(first, cache.Get(mask));
        Assert.Equal(first, cache.Get(mask));
        Assert.Equal(["create mask", $"update mask {first}"], _log);
    }

    [Fact]
    public void FreesWhatWentUnusedAndKeepsWhatIsDrawn()
    {
        var cache = NewCache(keep: 120);
        var used = new Sprite("used", 1, 1);
        var dropped = new Sprite("dropped", 1, 1);
        int droppedTexture = cache.Get(dropped);
        int usedTexture = cache.Get(used);
        for (int f = 0; f < 300; f++)
        {
            cache.Get(used);
            cache.EndFrame();
        }
        Assert.Equal(1, cache.Count);
        Assert.Contains($"free {droppedTexture}", _log);
        Assert.DoesNotContain($"free {usedTexture}", _log);

        // A freed sprite drawn again gets a new texture.
        Assert.NotEqual(droppedTexture, cache.Get(dropped));
        cache.Clear();
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_sprite_without_pixels_keeps_its_texture_while_it_lives_and_frees_it_once_it_is_gone()
    {
        var cache = NewCache(keep: 60);
        var (kept, keptTexture) = Drawn(cache, "kept");
        int goneTexture = DrawnAndDropped(cache, "gone");
        for (int f = 0; f < 180; f++) cache.EndFrame();
        Assert.Equal((0, 2), (cache.Count, cache.KeptCount));
        Assert.DoesNotContain($"free {keptTexture}", _log);

        // Drawn again, the kept sprite gets its texture back, not a new one painted from its pixels.
        Assert.Equal(keptTexture, cache.Get(kept));
        Assert.False(kept.HoldsPixels);
        Assert.Equal((1, 1), (cache.Count, cache.KeptCount));

        // The other one is no longer referenced: collected, its texture goes.
        for (int round = 0; round < 10 && !_log.Contains($"free {goneTexture}"); round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (int f = 0; f < 60; f++) cache.EndFrame();
        }
        Assert.Contains($"free {goneTexture}", _log);
        Assert.Equal(0, cache.KeptCount);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Unused_textures_of_sprites_without_pixels_are_kept_up_to_the_bound_the_longest_unused_first_to_go()
    {
        // Each sprite 16x16: 1 KB of pixels; room for two and a half.
        var cache = new TextureCache<int>(s => { _log.Add("create " + s.name); return ++_next; }, (_, _) => { }, t => _log.Add($"free {t}"))
            { KeepFrames = 60, MostKeptBytes = 2560 };
        var sprites = new List<(Sprite sprite, int texture)>();
        foreach (var name in new[] { "book", "store", "lobby" })
        {
            sprites.Add(Drawn(cache, name, 16));
            // One after the other, each left a while after the one before.
            for (int f = 0; f < 120; f++) cache.EndFrame();
        }
        var ((book, bookTexture), (store, storeTexture), (lobby, lobbyTexture)) = (sprites[0], sprites[1], sprites[2]);
        Assert.Equal(2, cache.KeptCount);
        Assert.Contains($"free {bookTexture}", _log);
        Assert.DoesNotContain($"free {storeTexture}", _log);

        // The lobby comes back with its own texture; the book paints itself again for a new one.
        Assert.Equal(lobbyTexture, cache.Get(lobby));
        Assert.NotEqual(bookTexture, cache.Get(book));
        Assert.Equal(2, _log.Count(l => l == "create book"));
        GC.KeepAlive(store);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int DrawnAndDropped(TextureCache<int> cache, string name) => Drawn(cache, name).texture;

    /// <summary>A sprite that can paint itself again, drawn once, its pixels let go as the renderer does after uploading.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (Sprite sprite, int texture) Drawn(TextureCache<int> cache, string name, int side = 1)
    {
        var s = new Sprite(name, side, side);
        s.CanRedraw(() => new byte[4 * side * side]);
        int texture = cache.Get(s);
        s.ReleasePixels();
        return (s, texture);
    }
}
