using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A vertical scroll list: the object's rectangle is the viewport and <see cref="content"/> (by default the
/// child "Content") slides inside it, dragged by the pointer or the wheel, clamped so the content's top never
/// drops below the viewport's top nor its bottom rises above the viewport's bottom. The viewport cuts its
/// content (a <see cref="RectMask"/> is added when missing). A press that turns into a drag clicks nothing.
/// </summary>
public sealed class ScrollRect : Component
{
    public Transform? content;
    /// <summary>Canvas units a press must travel before it counts as a drag.</summary>
    public float dragThreshold = 10f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    private float _offset, _pressY, _pressOffset;
    private bool _tracking, _dragging;

    public Transform? Content => content ??= transform.Find("Content");

    /// <summary>How far the content is scrolled from its top, in the viewport's units.</summary>
    public float scrollOffset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, maxOffset);
            Place();
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxOffset > 0 ? 1 - _offset / maxOffset : 1;
        set => scrollOffset = (1 - Math.Clamp(value, 0, 1)) * maxOffset;
    }

    public float maxOffset => Content is { } c ? MathF.Max(0, ContentHeight(c) - transform.sizeDelta.Y) : 0;

    public bool isDragging => _dragging;

    protected override void Awake()
    {
        if (GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>();
    }

    protected override void OnDisable() => _tracking = _dragging = false;

    protected override void Update()
    {
        if (Content == null) return;
        bool touching = Input.touchCount > 0;
        var phase = touching ? Input.GetTouch(0).phase : TouchPhase.Canceled;
        bool down = touching ? phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        bool held = touching ? phase is not (TouchPhase.Ended or TouchPhase.Canceled) : Input.GetMouseButton(0);
        var p = Screen.ToCanvas(Input.pointerPosition);

        if (down && PressIsOnList(p))
        {
            _tracking = true;
            _dragging = false;
            _pressY = p.Y;
            _pressOffset = _offset;
        }
        if (_tracking)
        {
            if (!held) _tracking = _dragging = false;
            else
            {
                if (!_dragging && MathF.Abs(p.Y - _pressY) >= dragThreshold)
                {
                    _dragging = true;
                    EventSystem.CancelClick();
                }
                float scale = transform.lossyScale.Y;
                // Pulling the finger up shows what lies further down.
                if (_dragging && scale != 0) _offset = _pressOffset + (p.Y - _pressY) / scale;
            }
        }

        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && !touching && CanvasRect.Of(transform).Contains(Screen.ToCanvas(new Vector2(Input.mousePosition.X, Input.mousePosition.Y))))
            _offset -= wheel * scrollSensitivity;
    }

    protected override void LateUpdate()
    {
        if (Content is not { } c) return;
        // Entries added this frame count before the list is clamped and placed.
        c.gameObject.GetComponent<VerticalLayoutGroup>()?.Rebuild();
        _offset = Math.Clamp(_offset, 0, maxOffset);
        Place();
    }

    private void Place()
    {
        if (Content is not { } c) return;
        float top = transform.sizeDelta.Y / 2 - ContentHeight(c) / 2;
        c.localPosition = c.localPosition with { Y = top + _offset };
    }

    private static float ContentHeight(Transform c) => MathF.Abs(c.sizeDelta.Y * c.localScale.Y);

    /// <summary>Inside the viewport and not under something drawn above the list (a popup).</summary>
    private bool PressIsOnList(Vector2 p)
    {
        if (!CanvasRect.Of(transform).Contains(p)) return false;
        var hit = EventSystem.HitTest(gameObject.world, p);
        if (hit == null) return true;
        for (var t = hit.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }
}
