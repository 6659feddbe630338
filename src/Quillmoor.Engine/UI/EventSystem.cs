using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Delivers taps: a press goes to the top-most graphic under the point that takes taps; its nearest
/// pointer-down handler hears the press, and its nearest click handler the release if the pointer is
/// released over the same graphic.
/// </summary>
public static class EventSystem
{
    private static Graphic? _pressed;

    /// <summary>Set false to let scripted input bypass the interface (never needed by the game).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Canvas point of the latest press, release or tap; handlers read it to know where they were hit.</summary>
    public static Vector2 pointerPosition { get; private set; }

    /// <summary>The graphic the press in progress landed on, until its release; none between presses.</summary>
    public static Graphic? pressed => _pressed;

    /// <summary>The press in progress is a drag (a scroll list moved): its release clicks nothing.</summary>
    public static void CancelClick() => _pressed = null;

    internal static void Process(World world)
    {
        if (!Enabled) return;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began) Press(world, t.position);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Release(world, t.position);
            return;
        }
        // Every press and release of the frame in turn, so that clicks shorter than a frame each count.
        foreach (var e in Input.mouseButtonEvents)
        {
            if (e.down) Press(world, e.position);
            else Release(world, e.position);
        }
    }

    private static void Press(World world, Vector2 screenPoint)
    {
        pointerPosition = Screen.ToCanvas(screenPoint);
        _pressed = HitTest(world, pointerPosition);
        InputField.PointerPressed(_pressed);
        if (_pressed != null) FindInParents<IPointerDownHandler>(_pressed.gameObject)?.OnPointerDown();
    }

    private static void Release(World world, Vector2 screenPoint)
    {
        pointerPosition = Screen.ToCanvas(screenPoint);
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null || !pressed.isActiveAndEnabled) return;
        var hit = HitTest(world, pointerPosition);
        if (hit == pressed) FindInParents<IPointerClickHandler>(pressed.gameObject)?.OnPointerClick();
    }

    /// <summary>The top-most graphic under a canvas point that takes taps, or none.</summary>
    public static Graphic? HitTest(World world, Vector2 canvasPoint)
    {
        var items = DrawList.Build(world);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.graphic.raycastTarget || !item.blocksRaycasts) continue;
            if (item.Contains(canvasPoint)) return item.graphic;
        }
        return null;
    }

    /// <summary>Presses the top-most control under a canvas point at once, as a tap would; for the bot and tests.</summary>
    public static bool Tap(World world, Vector2 canvasPoint)
    {
        pointerPosition = canvasPoint;
        var hit = HitTest(world, canvasPoint);
        InputField.PointerPressed(hit);
        if (hit == null) return false;
        FindInParents<IPointerDownHandler>(hit.gameObject)?.OnPointerDown();
        var handler = FindInParents<IPointerClickHandler>(hit.gameObject);
        handler?.OnPointerClick();
        return handler != null;
    }

    private static T? FindInParents<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is Component comp && comp.isActiveAndEnabled) return c;
        return null;
    }

    internal static void Reset()
    {
        _pressed = null;
        pointerPosition = Vector2.Zero;
        InputField.focused = null;
    }
}
