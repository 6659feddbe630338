using Quillmoor.Desktop;
using static Quillmoor.Desktop.FramePath;

namespace Quillmoor.Desktop.Tests;

public class FramePathTests
{
    private const long Window = 540 * 960;

    /// <summary>A frame: whether it changes the whole window, and the pixels its damage and the whole frame fill.</summary>
    private readonly record struct Frame(bool whole, long damaged, long everything);

    private static Frame Small(long damaged, long everything) => new(false, damaged, everything);
    private static Frame Whole(long everything) => new(true, everything, everything);

    private static List<Way> Run(FramePath path, long copy, IEnumerable<Frame> frames) =>
        frames.Select(f => path.Choose(f.whole, f.damaged, f.everything, copy)).ToList();

    private static IEnumerable<Frame> Repeat(int times, params Frame[] pattern) => Enumerable.Repeat(pattern, times).SelectMany(p => p);

    [Fact]
    public void A_screen_that_changes_a_little_keeps_its_frame_and_draws_only_the_damage()
    {
        // A lobby: three layers deep, a sparkle changing.
        var ways = Run(new FramePath(), Window, Repeat(60, Small(4_000, 3 * Window)));
        Assert.Equal(Way.Whole, ways[0]);
        Assert.All(ways.Skip(1), w => Assert.Equal(Way.Damaged, w));
    }

    [Fact]
    public void Whole_frames_in_a_row_go_straight_to_the_window_from_the_second_on()
    {
        var ways = Run(new FramePath(), Window, Repeat(30, Whole(3 * Window)));
        Assert.Equal(Way.Whole, ways[0]);
        Assert.All(ways.Skip(1), w => Assert.Equal(Way.Straight, w));
    }

    [Theory]
    // A backdrop redrawn every other frame under little else: the copy costs what it saves, so every frame goes straight.
    [InlineData(1.3, 1.0, false)]
    // The same when the copy is cheap, or the screen deep: whole frames into the kept frame, the small ones after them stay small.
    [InlineData(1.3, 0.2, true)]
    [InlineData(4.0, 1.0, true)]
    public void A_backdrop_changing_every_other_frame_takes_the_cheaper_way(double everything, double copy, bool kept)
    {
        var frames = Repeat(60, Whole((long)(everything * Window)), Small(5_000, (long)(everything * Window))).ToList();
        var ways = Run(new FramePath(), (long)(copy * Window), frames).Skip(30).ToList();
        if (kept) Assert.Equal(Enumerable.Range(0, ways.Count).Select(i => i % 2 == 0 ? Way.Whole : Way.Damaged), ways);
        else Assert.All(ways, w => Assert.Equal(Way.Straight, w));
    }

    [Fact]
    public void Once_the_screen_calms_down_the_kept_frame_is_drawn_whole_again_and_then_only_where_it_changes()
    {
        var path = new FramePath();
        Run(path, Window, Repeat(30, Whole((long)(1.3 * Window)), Small(5_000, (long)(1.3 * Window))));
        var ways = Run(path, Window, Repeat(60, Small(5_000, (long)(1.3 * Window))));
        int back = ways.IndexOf(Way.Whole);
        // Within a second.
        Assert.InRange(back, 0, 60);
        Assert.All(ways.Take(back), w => Assert.Equal(Way.Straight, w));
        Assert.All(ways.Skip(back + 1), w => Assert.Equal(Way.Damaged, w));
    }

    [Fact]
    public void A_new_kept_frame_is_drawn_whole_first()
    {
        var path = new FramePath();
        Run(path, Window, Repeat(10, Small(4_000, 3 * Window)));
        path.Invalidate();
        Assert.Equal([Way.Whole, Way.Damaged], Run(path, Window, Repeat(2, Small(4_000, 3 * Window))));
    }
}
