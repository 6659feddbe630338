/*
 * Checks which parts of the window FrameDamage asks to have redrawn from one frame to the next. A
 * frame is a call to Begin with the window, one Add per item in drawing order, then End, which
 * returns the dirty rectangles. Each frame is judged against the one before, so a test keeps a
 * single FrameDamage and the order of its frames matters; the first frame only sets the baseline.
 * Where rectangles may be merged, the assertions ask for coverage instead of exact rectangles.
 */
using System.Numerics;
using Quillmoor.Desktop;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop.Tests;

public class FrameDamageTests
{
    private static readonly PixelRect Window = new(0, 0, 540, 960);
    private static readonly Sprite Picture = new("picture", 4, 4);

    /// <summary>
    /// A null colour stands for white, because a parameter default must be a compile-time constant.
    /// The sprite's Version is read at the moment of the call, so a sprite has to be marked as
    /// changed before its state is built.
    /// </summary>
    private static ItemState State(Vector2 center = default, Color? color = null, float alpha = 1, Sprite? sprite = null, string? text = null) =>
        new(sprite ?? Picture, (sprite ?? Picture).Version, null, 0, text, color ?? Color.white, default, default, default, 0,
            center, new Vector2(10, 10), 0, alpha, null);

    /// <summary>
    /// The key is a bare object, equal only to itself. A copy made with "with" keeps it and so
    /// remains the same item in a new state.
    /// </summary>
    private sealed record Item(object key, ItemState state, PixelRect bounds);

    private static IReadOnlyList<PixelRect> Frame(FrameDamage damage, params Item[] items)
    {
        damage.Begin(Window);
        foreach (var i in items) damage.Add(i.key, i.state, i.bounds);
        return damage.End().ToList();
    }

    /// <summary>
    /// One dirty rectangle has to contain r whole; two that cover it only between them do not
    /// count.
    /// </summary>
    private static bool Covered(IReadOnlyList<PixelRect> dirty, PixelRect r) => dirty.Any(d => d.Covers(r));

    [Fact]
    public void TheFirstFrameIsDrawnWholeAndAnUnchangedOneNotAtAll()
    {
        var damage = new FrameDamage();
        var a = new Item(new object(), State(), new PixelRect(10, 10, 50, 50));
        Assert.Equal([Window], Frame(damage, a));
        Assert.Empty(Frame(damage, a));
        // A separately built state with the same values must count as unchanged.
        Assert.Empty(Frame(damage, a with { state = State() }));
    }

    /// <summary>
    /// Only the position row moves the bounds. In the others the old and new rectangles coincide,
    /// so the state alone has to cause the damage.
    /// </summary>
    public static TheoryData<string, ItemState, PixelRect> Changes()
    {
        var moved = new PixelRect(300, 300, 340, 340);
        var same = new PixelRect(10, 10, 50, 50);
        var changed = new Sprite("changed", 4, 4);
        changed.MarkChanged();
        return new()
        {
            { "colour", State(color: new Color(1, 0, 0)), same },
            { "alpha", State(alpha: 0.5f), same },
            { "position", State(center: new Vector2(5, 0)), moved },
            { "picture", State(sprite: new Sprite("other", 4, 4)), same },
            { "picture's pixels", State(sprite: changed), same },
            { "text", State(text: "hello"), same },
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeMarksWhereTheItemWasAndWhereItIs(string what, ItemState after, PixelRect bounds)
    {
        var damage = new FrameDamage();
        object key = new();
        var before = new PixelRect(10, 10, 50, 50);
        // An unchanged bystander far from both places: redrawing the whole window would cover the
        // change too, but would fail the overlap check.
        var other = new Item(new object(), State(), new PixelRect(400, 800, 420, 820));
        Frame(damage, new Item(key, State(), before), other);
        var dirty = Frame(damage, new Item(key, after, bounds), other);
        Assert.True(Covered(dirty, before), what);
        Assert.True(Covered(dirty, bounds), what);
        Assert.False(dirty.Any(d => d.Overlaps(other.bounds)), what);
    }

    [Fact]
    public void ItemsThatComeGoOrSwapPlacesMarkTheirPixels()
    {
        var damage = new FrameDamage();
        var a = new Item(new object(), State(), new PixelRect(10, 10, 60, 60));
        var b = new Item(new object(), State(), new PixelRect(40, 40, 90, 90));
        var c = new Item(new object(), State(), new PixelRect(300, 600, 340, 640));
        Frame(damage, a, b);

        // States and bounds stay as they were, only the drawing order differs, which shows where
        // both items lie: 40 to 60 on each axis.
        var swapped = Frame(damage, b, a);
        Assert.True(Covered(swapped, new PixelRect(40, 40, 60, 60)), "where the two overlap");

        var added = Frame(damage, b, a, c);
        Assert.Equal([c.bounds], added);
        // The order of b and c is unchanged, so b is not reported although it overlaps a.
        var removed = Frame(damage, b, c);
        Assert.Equal([a.bounds], removed);
    }

    [Fact]
    public void ANewWindowSizeOrAnInvalidationDrawsEverything()
    {
        var damage = new FrameDamage();
        var a = new Item(new object(), State(), new PixelRect(10, 10, 50, 50));
        Frame(damage, a);
        damage.Begin(new PixelRect(0, 0, 768, 1024));
        damage.Add(a.key, a.state, a.bounds);
        Assert.Equal([new PixelRect(0, 0, 768, 1024)], damage.End());

        // Going back to the first window size redraws everything once. That result is dropped, so
        // the full frame below can only come from Invalidate.
        Frame(damage, a);
        damage.Invalidate();
        Assert.Equal([Window], Frame(damage, a));
    }

    [Fact]
    public void ManyScatteredChangesMergeAndMostOfTheWindowBecomesAllOfIt()
    {
        var damage = new FrameDamage();
        // Squares of 8 pixels, each 13 right and 23 down from the last, so none overlap. The last
        // wraps round to x 7, y 897.
        var items = Enumerable.Range(0, 40).Select(i => new Item(new object(), State(), new PixelRect(i * 13 % 500, i * 23 % 900, i * 13 % 500 + 8, i * 23 % 900 + 8))).ToArray();
        Frame(damage, items);
        var moved = items.Select(i => i with { state = State(color: new Color(0, 0, 1)) }).ToArray();
        var dirty = Frame(damage, moved);
        Assert.InRange(dirty.Count, 1, FrameDamage.MostRects);
        Assert.All(items, i => Assert.True(Covered(dirty, i.bounds)));

        var big = new Item(new object(), State(), new PixelRect(0, 0, 540, 800));
        Frame(damage, big);
        // The item fills 800 of 960 rows, five sixths of the window, and that is enough for the
        // whole window to be returned.
        Assert.Equal([Window], Frame(damage, big with { state = State(alpha: 0.2f) }));
    }

    [Fact]
    public void TooManyChangesMergeNearestFirstAndLeaveTheSpaceBetweenGroupsClean()
    {
        // Three sparks in each corner, each too far from the next to be drawn with it.
        var corners = new[] { (20, 20), (460, 20), (20, 880), (460, 880) };
        var items = corners.SelectMany(c => Enumerable.Range(0, 3).Select(k =>
            new Item(new object(), State(), new PixelRect(c.Item1 + 30 * k, c.Item2, c.Item1 + 30 * k + 6, c.Item2 + 6)))).ToArray();
        var damage = new FrameDamage();
        Frame(damage, items);
        var dirty = Frame(damage, items.Select(i => i with { state = State(alpha: 0.5f) }).ToArray());
        Assert.InRange(dirty.Count, corners.Length, FrameDamage.MostRects);
        Assert.All(items, i => Assert.True(Covered(dirty, i.bounds)));
        // The groups span x 20 to 86 and 460 to 526, so a rectangle joining two diagonally
        // opposite corners would cross this middle area.
        Assert.DoesNotContain(dirty, d => d.Overlaps(new PixelRect(100, 100, 440, 860)));
    }

    [Fact]
    public void AnOpaquePictureCoversOnlyThePixelsItFillsWholly()
    {
        // A picture from x 10.5 to 20.5: pixel 10 is half covered, its soft edge reaches pixel 21.
        var inside = PixelRect.Inside(10.5f, 10.5f, 20.5f, 20.5f);
        var around = PixelRect.Around(10.5f, 10.5f, 20.5f, 20.5f, 2);
        Assert.True(inside.x0 >= 11 && inside.x1 <= 20, $"{inside}");
        Assert.True(around.Covers(new PixelRect(10, 10, 21, 21)), $"{around}");
        // Pixel 0 lies wholly within 0 to 1.5, yet the result must be empty: Inside stays further
        // in than plain rounding, which would give 0 to 1.
        Assert.True(PixelRect.Inside(0, 0, 1.5f, 1.5f).IsEmpty);
    }
}
