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
}
