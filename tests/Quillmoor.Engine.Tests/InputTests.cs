/*
 * Feeds raw touches, mouse states and window sizes to the static Input and Screen classes and
 * checks what a game reads back. Input is read after world.Frame(), so those tests go feed, step,
 * read, and values that last a single frame are checked by stepping again with nothing new fed.
 * The Screen tests need no world, only a size given by SetSize or Resize, and they compare
 * positions in pixels with positions in canvas units.
 */
using System.Numerics;

namespace Quillmoor.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The two points differ on both axes, so the Y alone (200 or 260) tells which of them a
    /// recorded phase came from.
    /// </summary>
    private static readonly Vector2 P = new(100, 200), Q = new(120, 260);

    [Fact]
    public void A_touch_goes_through_began_moved_stationary_and_ended_then_is_gone()
    {
        var world = Fresh.World();
        Input.touchSupported = true;
        var phases = new List<string>();
        // Runs one frame and records finger 0 as id, phase and Y. GetTouch(0) is read only when
        // touchCount is not zero, so an empty frame is recorded as "none".
        void Step()
        {
            world.Frame();
            phases.Add(Input.touchCount == 0 ? "none" : $"{Input.GetTouch(0).fingerId}:{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.Y}");
        }
        Input.SetTouches(new Touch(3, TouchPhase.Began, P));
        Step();
        Step(); // nothing new: the finger rests
        Input.SetTouches(new Touch(3, TouchPhase.Moved, Q));
        Step();
        Input.SetTouches(new Touch(3, TouchPhase.Ended, Q));
        Step();
        // Nothing is fed after Ended, yet this frame must record "none": an ended touch is
        // reported once, while a resting finger carries on as Stationary.
        Step();
        Assert.Equal(["3:Began@200", "3:Stationary@200", "3:Moved@260", "3:Ended@260", "none"], phases);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_reported_also_for_fingers_already_down()
    {
        var world = Fresh.World();
        Input.SetTouches(new Touch(1, TouchPhase.Began, P), new Touch(2, TouchPhase.Began, Q));
        world.Frame();
        Assert.Equal(2, Input.touchCount);

        // No touches are fed after the switch, so the next frame has to narrow down the fingers it
        // already knew about.
        Input.multiTouchEnabled = false;
        world.Frame();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(1, Input.GetTouch(0).fingerId);

        // Finger 1 keeps the single slot in the frame it lifts. Finger 2 moves in that same frame
        // but comes through only once it is fed without finger 1.
        Input.SetTouches(new Touch(1, TouchPhase.Ended, P), new Touch(2, TouchPhase.Moved, Q));
        world.Frame();
        Assert.Equal([1], Input.touches.Select(t => t.fingerId));
        Input.SetTouches(new Touch(2, TouchPhase.Moved, P));
        world.Frame();
        Assert.Equal(2, Input.GetTouch(0).fingerId);
    }

    [Fact]
    public void The_mouse_reports_press_and_release_for_one_frame_each_and_the_wheel_once()
    {
        var world = Fresh.World();
        var states = new List<(bool down, bool held, bool up)>();
        // Records down, held and up for button 0 after each frame. The four steps are press, rest,
        // release, rest, and each gives one triple of the expected list.
        void Step() { world.Frame(); states.Add((Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0))); }
        Input.SetMouse(P, true);
        Input.SetMouseScroll(-1);
        Step();
        Assert.Equal(new Vector2(0, -1), Input.mouseScrollDelta);
        Step();
        // The wheel was not fed again, so the delta falls back to zero by itself, though the
        // button is still held.
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
        Input.SetMouse(Q, false);
        Step();
        Step();
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], states);
        Assert.Equal(new Vector3(Q, 0), Input.mousePosition);
        Assert.False(Input.GetMouseButton(1));
    }

    [Fact]
    public void Screen_points_map_to_the_800_unit_canvas_centred_on_the_screen()
    {
        Screen.SetSize(540, 960);
        static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");
        Near(Vector2.Zero, Screen.ToCanvas(new Vector2(270, 480)));
        // 540 pixels carry 800 units, so 960 pixels are 960 * 800 / 540 = 1422.2 units and the far
        // corner lies at (400, 711.1) from the centre.
        Near(new Vector2(400, 800 * 960 / 540f / 2), Screen.ToCanvas(new Vector2(540, 960)));
        Near(new Vector2(-400, -800 * 960 / 540f / 2), Screen.ToCanvas(Vector2.Zero));
        Near(new Vector2(135, 240), Screen.FromCanvas(Screen.ToCanvas(new Vector2(135, 240))));
    }

    [Fact]
    public void Button_events_shorter_than_a_frame_all_arrive_in_order_and_a_release_and_new_press_are_both_seen()
    {
        var world = Fresh.World();
        // A whole click inside one frame: pressed and released, not held.
        Input.AddMouseButton(P, true);
        Input.AddMouseButton(P, false);
        world.Frame();
        Assert.Equal([new MouseButtonEvent(true, P), new MouseButtonEvent(false, P)], Input.mouseButtonEvents);
        // Held follows the last event of the frame, here a release, while down and up are each set
        // if such an event came at all.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        world.Frame();
        Assert.Empty(Input.mouseButtonEvents);

        // Held, then let go and pressed again elsewhere within one frame: a stroke ends and another begins.
        Input.AddMouseButton(P, true);
        world.Frame();
        Input.AddMouseButton(P, false);
        Input.AddMouseButton(Q, true);
        world.Frame();
        // The same two flags as for the click above, but the last event is now a press, so the
        // button counts as held.
        Assert.True(Input.GetMouseButtonUp(0) && Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(new Vector3(Q, 0), Input.mousePosition);

        // Fed as a state, a change is the frame's one event.
        Input.SetMouse(Q, false);
        world.Frame();
        Assert.Equal([new MouseButtonEvent(false, Q)], Input.mouseButtonEvents);
    }

    /// <summary>
    /// The canvas is 800 units wide. For 540x960 the scale is 540 / 800 = 0.675 and the height 960
    /// / 0.675 = 1422.2. 1280x720 is wider than 768x1024, so the height stays at 800 * 1024 / 768 =
    /// 1066.7 and the scale is 720 / 1066.7 = 0.675, which leaves 370 pixels on either side.
    /// </summary>
    public static TheoryData<int, int, float, float> Windows => new()
    {
        // window, then the canvas's height and the pixels a canvas unit gets
        { 540, 960, 1422.2f, 0.675f },     // a phone: the canvas takes its shape, fitted to the width
        { 540, 1200, 1777.8f, 0.675f },    // taller still
        { 768, 1024, 1066.7f, 0.96f },     // a tablet, the squattest shape laid out for
        { 1280, 720, 1066.7f, 0.675f },    // wider: the tablet shape fitted to the height, sides left over
        { 540, 600, 1066.7f, 0.5625f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_is_never_squatter_than_a_tablet_and_always_lies_whole_inside_the_window(int w, int h, float canvasHeight, float pixelsPerUnit)
    {
        Screen.SetSize(w, h);
        Assert.Equal(canvasHeight, Screen.canvasHeight, 0.1f);
        Assert.Equal(pixelsPerUnit, 1 / Screen.unitsPerPixel, 0.001f);
        AssertCanvasInside();

        // Resized to other shapes, the canvas keeps its shape and is fitted again, centred.
        foreach (var (rw, rh) in new[] { (1920, 1080), (400, 1400), (w, h / 3) })
        {
            // Unlike SetSize, Resize must leave canvasHeight alone and change only the scale: a
            // canvas 1422.2 units high in 1920x1080 gets 1080 / 1422.2 = 0.76 pixels a unit.
            Screen.Resize(rw, rh);
            Assert.Equal(canvasHeight, Screen.canvasHeight, 0.1f);
            AssertCanvasInside();
            Assert.True(Vector2.Distance(new Vector2(rw / 2f, rh / 2f), Screen.FromCanvas(Vector2.Zero)) < 1e-3f);
        }
    }

    /// <summary>
    /// Maps two opposite canvas corners to pixels and compares them with the window, with a little
    /// slack for float rounding. It reads the current Screen state, so call it after SetSize or
    /// Resize.
    /// </summary>
    private static void AssertCanvasInside()
    {
        var low = Screen.FromCanvas(new Vector2(-Screen.ReferenceWidth / 2, -Screen.canvasHeight / 2));
        var high = Screen.FromCanvas(new Vector2(Screen.ReferenceWidth / 2, Screen.canvasHeight / 2));
        Assert.True(low.X >= -1e-3f && low.Y >= -1e-3f && high.X <= Screen.width + 1e-3f && high.Y <= Screen.height + 1e-3f, $"{low} .. {high} in {Screen.width}x{Screen.height}");
        // One of the two sides touches the window's edges: the fit wastes nothing.
        Assert.True(MathF.Abs(high.X - low.X - Screen.width) < 0.01f || MathF.Abs(high.Y - low.Y - Screen.height) < 0.01f);
    }
}
