using System.Numerics;

namespace Quillmoor.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>One press (<paramref name="down"/>) or release of the main mouse button, where the pointer was.</summary>
public readonly record struct MouseButtonEvent(bool down, Vector2 position);

/// <summary>
/// Touches and the mouse, in screen pixels with the origin at the lower-left corner (y up).
/// The desktop feeds the mouse; tests and the bot may feed touches or the mouse through the same calls.
/// </summary>
public static class Input
{
    private static Touch[] _touches = [];
    private static Vector2 _mouse, _nextMouse;
    private static bool _held, _nextHeld, _down, _up;

    public static bool touchSupported { get; set; }
    public static bool multiTouchEnabled { get; set; } = true;
    public static int touchCount => _touches.Length;
    public static Touch GetTouch(int index) => _touches[index];
    public static IReadOnlyList<Touch> touches => _touches;

    public static Vector3 mousePosition => new(_mouse, 0);
    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }
    public static bool GetMouseButton(int button) => button == 0 && _held;
    public static bool GetMouseButtonDown(int button) => button == 0 && _down;
    public static bool GetMouseButtonUp(int button) => button == 0 && _up;

    /// <summary>
    /// The main button's presses and releases in this frame, in the order they came: several when the window
    /// delivered several, so that a click shorter than a frame still counts. Down and up are both set when both came.
    /// </summary>
    public static IReadOnlyList<MouseButtonEvent> mouseButtonEvents => _events;

    private static List<MouseButtonEvent> _events = new(), _nextEvents = new();

    /// <summary>Where the pointer (the first touch, else the mouse) is, for the interface.</summary>
    public static Vector2 pointerPosition => _touches.Length > 0 ? _touches[0].position : _mouse;

    /// <summary>Sets the mouse for the next frame.</summary>
    public static void SetMouse(Vector2 screenPosition, bool held)
    {
        _nextMouse = screenPosition;
        _nextHeld = held;
    }

    /// <summary>Adds a press or release of the main button to the next frame, after any added before it.</summary>
    public static void AddMouseButton(Vector2 screenPosition, bool down)
    {
        _nextEvents.Add(new MouseButtonEvent(down, screenPosition));
        _nextMouse = screenPosition;
        _nextHeld = down;
    }

    /// <summary>Adds wheel movement for the next frame.</summary>
    public static void SetMouseScroll(float delta) => _nextScroll += delta;

    private static float _nextScroll;

    /// <summary>Sets the touches for the next frame (with multi-touch off only the first is kept).</summary>
    public static void SetTouches(params Touch[] touches) => _pendingTouches = touches;

    private static Touch[]? _pendingTouches;

    internal static void BeginFrame()
    {
        (_events, _nextEvents) = (_nextEvents, _events);
        _nextEvents.Clear();
        // Fed as a state only, a change of state is the frame's one event.
        if (_events.Count == 0 && _nextHeld != _held) _events.Add(new MouseButtonEvent(_nextHeld, _nextMouse));
        _down = _events.Exists(e => e.down);
        _up = _events.Exists(e => !e.down);
        _held = _nextHeld;
        _mouse = _nextMouse;
        mouseScrollDelta = new Vector2(0, _nextScroll);
        _nextScroll = 0;
        if (_pendingTouches != null)
        {
            _touches = _pendingTouches;
            _pendingTouches = null;
        }
        else if (_touches.Length > 0)
        {
            // Touches that ended are gone next frame; the rest rest where they are.
            _touches = _touches.Where(t => t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                .Select(t => t with { phase = TouchPhase.Stationary }).ToArray();
        }
        // Switched off, only the first finger is reported, also when the switch changed while fingers were down.
        if (!multiTouchEnabled && _touches.Length > 1) _touches = [_touches[0]];
    }

    internal static void Reset()
    {
        _touches = [];
        _pendingTouches = null;
        _mouse = _nextMouse = Vector2.Zero;
        _held = _nextHeld = _down = _up = false;
        _events.Clear();
        _nextEvents.Clear();
        _nextScroll = 0;
        mouseScrollDelta = Vector2.Zero;
        touchSupported = false;
        multiTouchEnabled = true;
    }
}
