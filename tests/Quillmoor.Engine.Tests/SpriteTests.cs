/*
 * Checks when a sprite may drop its pixel bytes and how it gets them back. CanRedraw supplies the
 * painter, ReleasePixels drops the bytes if they can be repainted, and reading Pixels runs the
 * painter.
 */
namespace Quillmoor.Engine.Tests;

public class SpriteTests
{
    private static byte[] Red() => [255, 0, 0, 255, 255, 0, 0, 128];

    [Fact]
    public void Pixels_go_only_when_they_can_be_painted_again_and_come_back_when_asked_for()
    {
        int painted = 0;
        var redrawn = new Sprite("red", 2, 1, Red());
        redrawn.CanRedraw(() => { painted++; return Red(); });
        Assert.True(redrawn.ReleasePixels());
        Assert.False(redrawn.HoldsPixels);
        Assert.Equal(Red(), redrawn.Pixels);
        // The second read must use the repainted bytes, so the painter has run only once.
        Assert.Equal(Red(), redrawn.Pixels);
        Assert.Equal(1, painted);

        // Nothing to paint them again from, or changed since: they stay.
        var plain = new Sprite("plain", 2, 1, Red());
        Assert.False(plain.ReleasePixels());
        var changed = new Sprite("changed", 2, 1, Red());
        changed.CanRedraw(Red);
        changed.Pixels[0] = 7;
        changed.MarkChanged();
        Assert.False(changed.ReleasePixels());
        Assert.Equal(7, changed.Pixels[0]);
    }

    [Fact]
    public void Pixels_painted_again_at_another_size_are_refused()
    {
        var s = new Sprite("red", 2, 1, Red());
        // A 2 x 1 sprite needs eight bytes. The four returned here are refused at the read of
        // Pixels, not at the release.
        s.CanRedraw(() => new byte[4]);
        s.ReleasePixels();
        Assert.Throws<InvalidOperationException>(() => s.Pixels);
    }
}
