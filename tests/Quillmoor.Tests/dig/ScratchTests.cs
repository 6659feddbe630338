/*
 * Tests scratching, from the input point to the erased mask, the announced square and the spray of
 * dirt. The constructor builds a board with one cover for square 4, a debris controller and a
 * listener that logs announcements; xUnit makes a new instance for each test, so these fields are
 * not carried over. Most tests feed points through mouse or finger, each of which sets the input
 * and runs one frame, and then compare the mask's erased pixels. A few drive ScratchMask or
 * DebrisController directly, to pin arithmetic and timing that a stroke would blur.
 */
using System.Numerics;
using EventCallbacks;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.shell;

namespace Quillmoor.Tests.dig;

public class ScratchTests : DigTest
{
    /// <summary>
    /// The side of a cover in its local units. The mask is 115 units across, so one mask unit is
    /// two of these.
    /// </summary>
    private const float Side = 230;
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// board's objects are created.
    /// </summary>
    private readonly World _world = TestWorld.New();
    private readonly ScratchCard _card;
    private readonly EraseProgress _progress;
    private readonly DebrisController _debris;
    /// <summary>
    /// Progress is stored as it stood when the event fired, because erasing goes on afterwards and
    /// a later reading would be higher.
    /// </summary>
    private readonly List<(int number, float progress)> _announced = new();

    public ScratchTests()
    {
        var root = new GameObject("Board");
        _debris = new GameObject("Debris", root.transform).AddComponent<DebrisController>();
        _debris.ScratchDebris = new GameObject("Spray", _debris.transform).AddComponent<ParticleSystem>();
        // Five particles to a burst: the debris test counts on this number to tell one burst from
        // none or two.
        _debris.ScratchDebris.burstCount = 5;
        (_card, _progress) = surface(root.transform, 4, new Vector2(100, -50));
        ScratchedSquareEvent.RegisterListener(e => _announced.Add((e._number, _progress.currentProgress)));
    }

    /// <summary>
    /// Builds one cover of Side by Side with its mask and its progress tracker. The tracker needs
    /// its card and its square number, which is the number it announces, and here it counts the
    /// square as done at 0.6 erased. It is static, so a test can add a second cover under another
    /// parent.
    /// </summary>
    private static (ScratchCard, EraseProgress) surface(Transform parent, int square, Vector2 at)
    {
        var cover = new GameObject("Cover" + square, parent);
        cover.transform.localPosition = new Vector3(at, 0);
        cover.transform.sizeDelta = new Vector2(Side, Side);
        cover.AddComponent<Image>();
        var card = cover.AddComponent<ScratchCard>();
        card.EraseTexture = ScratchCard.roundBrush(26);
        var progress = cover.AddComponent<EraseProgress>();
        progress.Card = card;
        progress.squareNumber = square;
        progress.finishedProgress = 0.6f;
        return (card, progress);
    }

    /// <summary>The screen pixel of a point of the cover, given in mask units from its lower-left corner.</summary>
    private Vector2 at(ScratchCard card, float mx, float my)
    {
        // Scales mask units to the cover's size and shifts them so that the centre is zero: 10
        // becomes 10 / 115 * 230 - 115 = -95. Values below 0 or above 115 are allowed and give
        // points beside the cover.
        var world = card.transform.TransformPoint(new Vector3(mx / 115f * Side - Side / 2, my / 115f * Side - Side / 2, 0));
        return Screen.FromCanvas(new Vector2(world.X, world.Y));
    }

    /// <summary>
    /// Each call is one sampled point, and successive held calls join into a stroke. Setting the
    /// input without running a frame would lose the point.
    /// </summary>
    private void mouse(Vector2 screen, bool held = true)
    {
        Input.SetMouse(screen, held);
        _world.Frame();
    }

    /// <summary>Rows of strokes over the whole cover, with the mouse held throughout.</summary>
    private void sweep(ScratchCard card, int rows = 12)
    {
        // Each row takes six points 23 apart, with alternate rows reversed so that the stroke
        // snakes upwards from y = 4 to y = 111. Twelve rows lie about 9.7 apart. At least two rows
        // are needed, as the step divides by rows - 1. The mouse is still held at the end, so a
        // caller that wants the stroke over must release it.
        for (int r = 0; r < rows; r++)
            for (int x = 0; x <= 115; x += 23)
                mouse(at(card, r % 2 == 0 ? x : 115 - x, 4 + r * 107f / (rows - 1)));
    }

    [Fact]
    public void a_swipe_beside_the_cover_such_as_over_the_hammer_bar_throws_no_dirt()
    {
        // The whole stroke runs at y = -60, well below the cover's edge at 0, and must leave both
        // the spray and the mask alone.
        var before = _debris.lastPosition;
        mouse(at(_card, 10, -60), held: false);
        for (int x = 10; x <= 110; x += 20) mouse(at(_card, x, -60));
        mouse(at(_card, 110, -60), held: false);
        Assert.Equal(before, _debris.lastPosition);
        Assert.Equal(0, _card.mask.erasedPixels);

        // The same movement at y = 60 does spray, which proves that the silence above came from
        // the place and not from a dead setup.
        for (int x = 10; x <= 110; x += 20) mouse(at(_card, x, 60));
        Assert.NotEqual(before, _debris.lastPosition);
    }

    [Fact]
    public void a_square_is_announced_once_when_enough_of_it_is_scratched_and_then_stops_spraying()
    {
        sweep(_card);
        // The lower bound is the cover's finishing share; the upper one shows that the square was
        // announced partway through the sweep and not at its end.
        var (number, progress) = Assert.Single(_announced);
        Assert.Equal(4, number);
        Assert.InRange(progress, 0.6f, 0.75f);
        Assert.True(_card.isFinished);

        // The second sweep crosses the same cover with the square already finished: no second
        // announcement and no new burst, although the mask goes on losing cover.
        var lastBurst = _debris.lastPosition;
        sweep(_card);
        mouse(Vector2.Zero, held: false);
        Assert.Single(_announced);
        Assert.Equal(lastBurst, _debris.lastPosition);
        // Erasing goes on after the announcement, and the share is exact: the mask's average, the thinned rim included.
        Assert.True(_progress.currentProgress > progress);
        Assert.Equal(average(_card.mask), _progress.currentProgress, 6);
    }

    /// <summary>A dimmed full-screen layer over the board that swallows taps, as a popup is; hidden until shown.</summary>
    private static GameObject popup()
    {
        var layer = new GameObject("Popup");
        // Much larger than the cover, so that every point the tests use lies under the layer.
        layer.transform.sizeDelta = new Vector2(1000, 4000);
        var canvas = layer.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 20;
        layer.AddComponent<Image>().raycastTarget = true;
        layer.AddComponent<ScreenBlocker>();
        layer.SetActive(false);
        return layer;
    }

    /// <summary>
    /// Lets one test body run with touch and with mouse. The mouse has no phases, so Ended and
    /// Canceled become a released button and the others a held one. The touch keeps the number 5
    /// from call to call, which makes successive calls the same finger.
    /// </summary>
    private void finger(bool touch, TouchPhase phase, Vector2 screen)
    {
        if (!touch)
        {
            mouse(screen, held: phase is not (TouchPhase.Ended or TouchPhase.Canceled));
            return;
        }
        Input.SetTouches(new Touch(5, phase, screen));
        _world.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_popup_over_the_board_stops_the_stroke_until_the_finger_is_put_down_on_the_board_again(bool touch)
    {
        Input.touchSupported = touch;
        var layer = popup();
        finger(touch, TouchPhase.Began, at(_card, 10, 30));
        finger(touch, TouchPhase.Moved, at(_card, 40, 30));
        // The count before the popup opens is the baseline for the rest of the test: it must stay
        // exactly the same until the finger goes down on the bare board.
        int erased = _card.mask.erasedPixels;
        Assert.True(erased > 0);

        // It opens mid-stroke: the rest of the stroke erases nothing.
        layer.SetActive(true);
        finger(touch, TouchPhase.Moved, at(_card, 70, 30));
        finger(touch, TouchPhase.Moved, at(_card, 100, 60));
        Assert.Equal(erased, _card.mask.erasedPixels);
        Assert.False(_card.IsScratching);

        // Put down again on the popup: nothing either, also once it has closed under the finger.
        finger(touch, TouchPhase.Ended, at(_card, 100, 60));
        finger(touch, TouchPhase.Began, at(_card, 20, 90));
        finger(touch, TouchPhase.Moved, at(_card, 60, 90));
        // The popup closes while the finger is still down. A stroke that began on the popup stays
        // refused even though nothing covers the board any more.
        layer.SetActive(false);
        finger(touch, TouchPhase.Moved, at(_card, 90, 90));
        Assert.Equal(erased, _card.mask.erasedPixels);

        // Lifted and put down on the board.
        finger(touch, TouchPhase.Ended, at(_card, 90, 90));
        finger(touch, TouchPhase.Began, at(_card, 20, 90));
        finger(touch, TouchPhase.Moved, at(_card, 60, 90));
        Assert.True(_card.mask.erasedPixels > erased);
    }

    /// <summary>The note a slow reply brings up asks nothing of the player: the stroke under it goes on, but none starts on it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void the_loading_popup_lets_a_stroke_in_progress_go_on(bool touch)
    {
        Input.touchSupported = touch;
        var loading = Quillmoor.scenes.PopupScenes.Loading(new GameObject("Shell").transform);
        // The stroke has to begin before the popup shows: one in progress may go on beneath it,
        // while a new one may not begin.
        finger(touch, TouchPhase.Began, at(_card, 10, 30));
        finger(touch, TouchPhase.Moved, at(_card, 40, 30));
        int erased = _card.mask.erasedPixels;

        loading.SetActive(true);
        finger(touch, TouchPhase.Moved, at(_card, 70, 30));
        finger(touch, TouchPhase.Moved, at(_card, 100, 60));
        Assert.True(_card.mask.erasedPixels > erased);

        // A new baseline, since the stroke under the popup erased more. The finger is then lifted
        // and put down again with the popup still showing, and this time nothing may change.
        erased = _card.mask.erasedPixels;
        finger(touch, TouchPhase.Ended, at(_card, 100, 60));
        finger(touch, TouchPhase.Began, at(_card, 20, 90));
        finger(touch, TouchPhase.Moved, at(_card, 60, 90));
        Assert.Equal(erased, _card.mask.erasedPixels);
    }

    [Fact]
    public void the_brushs_soft_rim_counts_for_what_it_thins()
    {
        // A 5 x 5 brush: a solid 3 x 3 middle and a rim of a quarter strength, which leaves half the cover.
        var brush = new Sprite("brush", 5, 5);
        // Four bytes make a pixel and the fourth is its alpha, hence the + 3. Only the alpha is
        // set here.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
                brush.Pixels[(y * 5 + x) * 4 + 3] = x is 0 or 4 || y is 0 or 4 ? (byte)64 : (byte)255;
        var mask = new ScratchMask(new Vector2(10, 10), 1, brush);
        // Each stamp takes the brush's alpha off the cover. A rim pixel goes from 255 to 191 and
        // then to 127, a loss of 128, while the middle is empty after the first stamp and cannot
        // lose more. Centred on (5, 5), the brush lies wholly inside the 10 by 10 mask, so all 25
        // of its pixels count.
        mask.Stamp(new Vector2(5, 5));
        mask.Stamp(new Vector2(5, 5));
        // Nine pixels lose all 255 of their cover and sixteen lose 128: 4,343 of 25,500.
        Assert.Equal(4343f / 25500f, mask.erasedFraction, 6);
        // The pixel count and the fraction measure different things: the sixteen rim pixels, only
        // half gone, add to the fraction but not to this count.
        Assert.Equal(9, mask.erasedPixels);
    }

    [Fact]
    public void a_reset_covers_the_square_again_and_lets_it_be_announced_once_more()
    {
        var manager = _card.gameObject.AddComponent<ScratchCardManager>();
        manager.Card = _card;
        manager.Progress = _progress;
        sweep(_card);
        // Ends the first stroke before the reset, so the second sweep starts one of its own.
        mouse(Vector2.Zero, held: false);

        manager.ResetScratchCard();
        // A reset has to clear all three: the mask, the card's finished flag and the tracker's
        // sent flag. The second announcement below depends on it.
        Assert.Equal((0, false, false), (_card.mask.erasedPixels, _card.isFinished, _progress.hasSentEvent));
        sweep(_card);
        Assert.Equal([4, 4], _announced.Select(a => a.number));
    }

    [Fact]
    public void a_segment_that_stops_changing_is_redrawn_six_times_and_then_the_stroke_ends()
    {
        Input.touchSupported = true;
        Input.SetTouches(new Touch(3, TouchPhase.Began, at(_card, 20, 50)));
        _world.Frame();
        Input.SetTouches(new Touch(3, TouchPhase.Moved, at(_card, 30, 50)));
        _world.Frame();
        Input.SetTouches(new Touch(3, TouchPhase.Moved, at(_card, 60, 50)));
        _world.Frame();
        // Three points with the same touch number have left the card with a live stroke and a last
        // segment from (30, 50) to (60, 50).
        Assert.True(_card.IsScratching);

        // The touch goes missing without ending: no new point arrives.
        Input.SetTouches();
        // The flag is read after each frame: it holds through five frames without a new point and
        // drops on the sixth.
        var scratching = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            _world.Frame();
            scratching.Add(_card.IsScratching);
        }
        Assert.Equal([true, true, true, true, true, false], scratching);

        int erased = _card.mask.erasedPixels;
        // A touch that comes back with phase Moved, and no Began, is enough to start scratching
        // again.
        Input.SetTouches(new Touch(3, TouchPhase.Moved, at(_card, 90, 80)));
        _world.Frame();
        Assert.True(_card.IsScratching);
        Assert.True(_card.mask.erasedPixels > erased);
    }

    [Fact]
    public void a_stroke_shorter_than_the_brush_step_draws_nothing()
    {
        // The first press makes a hole at once, without waiting for a second point.
        mouse(at(_card, 50, 50));
        int afterHole = _card.mask.erasedPixels;
        int version = _card.mask.sprite.Version;
        Assert.True(afterHole > 0);

        // A move of 1.8 mask units is too short to draw. The sprite's version has to stay put as
        // well, since a new version tells the renderer that the pixels changed.
        mouse(at(_card, 51.8f, 50));
        Assert.Equal(afterHole, _card.mask.erasedPixels);
        Assert.Equal(version, _card.mask.sprite.Version);

        mouse(at(_card, 70, 50));
        Assert.True(_card.mask.erasedPixels > afterHole);
        // The whole segment raises the version by one, however many stamps it took.
        Assert.Equal(version + 1, _card.mask.sprite.Version);

        // Frames without a stroke leave the mask as the renderer has it.
        mouse(Vector2.Zero, held: false);
        version = _card.mask.sprite.Version;
        _world.Frame();
        _world.Frame();
        Assert.Equal(version, _card.mask.sprite.Version);
    }

    [Fact]
    public void bottom_surfaces_follow_the_finger_but_erase_nothing_until_the_dig_has_started()
    {
        // The controller starts with started false, and that flag holds back surfaces marked as
        // bottom ones. The same sweep is made before and after it is set, with the mouse released
        // in between, so the flag is the only difference.
        var dig = new GameObject("Dig").AddComponent<DigController>();
        _card.isBottomScratchCard = true;
        sweep(_card, rows: 3);
        mouse(Vector2.Zero, held: false);
        Assert.Equal(0, _card.mask.erasedPixels);

        dig.started = true;
        sweep(_card, rows: 3);
        Assert.True(_card.mask.erasedPixels > 0);
    }

    [Fact]
    public void every_surface_reads_the_point_in_its_own_mask_space_and_ignores_what_falls_outside()
    {
        // A second cover is placed under a parent that is both scaled and moved, so a conversion
        // that ignored the parent's transform would miss its corners. Lower left must map to (0,
        // 0) and upper right to (115, 115), whatever the cover's size on screen.
        Screen.SetSize(768, 1024);
        var parent = new GameObject("Scaled");
        parent.transform.localScale = new Vector3(0.75f, 0.75f, 1);
        parent.transform.localPosition = new Vector3(-40, 30, 0);
        var (other, _) = surface(parent.transform, 7, new Vector2(-200, 120));

        var corner = other.transform.TransformPoint(new Vector3(-Side / 2, -Side / 2, 0));
        var far = other.transform.TransformPoint(new Vector3(Side / 2, Side / 2, 0));
        Assert.Equal(Vector2.Zero, other.toMaskSpace(Screen.FromCanvas(new Vector2(corner.X, corner.Y))), new Vec2Near());
        Assert.Equal(new Vector2(115, 115), other.toMaskSpace(Screen.FromCanvas(new Vector2(far.X, far.Y))), new Vec2Near());

        // A stroke over the other cover alone leaves this one untouched.
        sweep(other, rows: 4);
        Assert.True(other.mask.erasedPixels > 0);
        Assert.Equal(0, _card.mask.erasedPixels);
    }

    [Fact]
    public void after_the_finger_is_lifted_the_next_touch_is_taken_even_one_that_began_elsewhere()
    {
        Input.touchSupported = true;
        Input.SetTouches(new Touch(1, TouchPhase.Began, at(_card, 20, 20)));
        _world.Frame();
        Input.SetTouches(new Touch(1, TouchPhase.Moved, at(_card, 40, 20)));
        _world.Frame();
        Input.SetTouches(new Touch(1, TouchPhase.Ended, at(_card, 40, 20)));
        _world.Frame();
        Assert.False(_card.IsScratching);
        int erased = _card.mask.erasedPixels;

        // Another finger already sliding when it reaches the board.
        Input.SetTouches(new Touch(2, TouchPhase.Moved, at(_card, 80, 90)));
        _world.Frame();
        Assert.True(_card.IsScratching);
        Assert.True(_card.mask.erasedPixels > erased);
    }

    [Fact]
    public void one_debris_burst_at_a_time_and_none_where_the_last_one_was()
    {
        var spray = _debris.ScratchDebris;
        var first = new Vector3(10, 20, 0);
        _debris.PlayDebris(first);
        // This call comes while the first burst is still showing and is dropped: the position
        // stays at the first point and the count at 5, not 10.
        _debris.PlayDebris(new Vector3(90, 90, 0));
        Assert.Equal((first, 5), (_debris.lastPosition, spray.particleCount));

        _world.RunFor(0.7);
        Assert.False(_debris.showingDebris);
        Assert.Equal(0, spray.particleCount);

        // The burst is over, but a request at the position of the last one gives no particles, so
        // a finger held still does not keep spraying.
        _debris.PlayDebris(first);
        _world.Frame();
        Assert.Equal(0, spray.particleCount);

        _world.RunFor(0.2);
        // A different point sprays again, and the particle system itself is moved there.
        _debris.PlayDebris(new Vector3(-30, 5, 0));
        Assert.Equal(5, spray.particleCount);
        Assert.Equal(new Vector3(-30, 5, 0), spray.transform.position);

        // The theme colour reaches the spray through the event alone, with no call on the
        // controller.
        new ThemeColorEvent(new Color(0.2f, 0.4f, 0.9f)).FireEvent();
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f), spray.startColor);
    }

    /// <summary>A segment is passed over only when no stamp on it would touch the mask, at any mask step.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void a_segment_is_passed_over_only_when_none_of_its_stamps_lands(int step)
    {
        var brush = ScratchCard.roundBrush(26);
        // Seeding with the step makes each case repeat the same segments on every run.
        var random = new Random(step);
        int reached = 0, missed = 0;
        for (int n = 0; n < 4000; n++)
        {
            // Segments around the mask's edges, from well inside to a brush and more outside.
            Vector2 point() => new((float)(random.NextDouble() * 190 - 38), (float)(random.NextDouble() * 190 - 38));
            var (a, b) = (point(), random.Next(3) == 0 ? point() : Vector2.Zero);
            if (b == Vector2.Zero) b = a + new Vector2((float)random.NextDouble() * 30 - 15, (float)random.NextDouble() * 30 - 15);
            var mask = new ScratchMask(new Vector2(ScratchCard.MaskSpace, ScratchCard.MaskSpace), step, brush);
            // The stamps are spread from a towards b without reaching b. For a length of 10 and a
            // step of 4 there are two, at the start and halfway. A segment shorter than one step
            // still gets one, at a.
            int stamps = Math.Max(1, (int)Vector2.Distance(a, b) / step);
            for (int i = 0; i < stamps; i++) mask.Stamp(Vector2.Lerp(a, b, (float)i / stamps));
            // The rule runs one way only. Reaches may say yes to a segment that erases nothing,
            // which costs some work, but a no for a segment that erases would lose part of the
            // player's stroke.
            if (mask.Reaches(a, b)) reached++;
            else
            {
                missed++;
                Assert.True(mask.erasedFraction == 0, $"{a} to {b} was passed over but erases");
            }
        }
        // Both kinds were tried, and what is passed over is most of what lies outside.
        Assert.True(reached > 500 && missed > 500, $"{reached} reached, {missed} missed");
    }

    /// <summary>
    /// Compares points with a tolerance, because the way from cover to screen and back rounds in
    /// floating point. Vectors that count as equal must share a hash code, and a constant is a
    /// simple way to ensure it.
    /// </summary>
    private sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector2 v) => 0;
    }

    // What a pass over the mask, as a GPU average would take it, gives: the mean of 1 - alpha.
    private static float average(ScratchMask mask)
    {
        double lost = 0;
        // Starts at the first alpha byte and steps one pixel at a time. An untouched mask gives 0
        // and a fully erased one gives 1.
        for (int i = 3; i < mask.sprite.Pixels.Length; i += 4) lost += 255 - mask.sprite.Pixels[i];
        return (float)(lost / (255.0 * mask.width * mask.height));
    }
}
