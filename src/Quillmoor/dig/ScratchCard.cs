using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.shell;

namespace Quillmoor.dig;

/// <summary>Brush step along a stroke, in mask-space units, and the mask's down-scaling.</summary>
public enum Quality { High = 1, Medium = 2, Low = 4 }

/// <summary>
/// One square's scratch cover. Every cover follows the same finger without a hit test: each turns the point
/// into its own mask space, and a stamp that falls outside a cover erases nothing there.
/// </summary>
public class ScratchCard : Component
{
    public const float MaskSpace = 115f;
    private const int SamePlaceLimit = 6;

    /// <summary>The cover's rectangle; its own transform unless the scene says otherwise.</summary>
    public Transform? Surface;
    public Quality RenderTextureQuality = Quality.Medium;
    public bool isBottomScratchCard;
    /// <summary>The brush picture, its pixel size taken in mask space.</summary>
    public Sprite? EraseTexture;

    public Vector2 imageSize = new(MaskSpace, MaskSpace);
    public Vector2 scratchBoundsSize;
    public Vector2 eraseStartPosition, eraseEndPosition, erasePosition;
    public Vector3 eraseStartPosition_debris, eraseEndPosition_debris;
    public Vector2 old_eraseStartPosition, old_eraseEndPosition;
    public bool isFinished;

    private bool isScratching, isStartPosition, hasStarted;
    // The finger went down on a popup, or one opened over the board during the stroke: nothing is scratched
    // until the finger is lifted.
    private bool covered;
    private int fingerId = -1, timesSamePlace, blockersSeen;
    private ScratchMask? _mask;

    public bool IsScratching => isScratching;
    public bool HasStarted => hasStarted;

    /// <summary>The erase mask, made on first need (a cover may be reset before it is ever shown).</summary>
    public ScratchMask mask => _mask ??= makeMask();

    private ScratchMask makeMask()
    {
        if (imageSize == Vector2.Zero) imageSize = new Vector2(MaskSpace, MaskSpace);
        var m = new ScratchMask(imageSize, (int)RenderTextureQuality, EraseTexture ?? DefaultBrush);
        var image = (Surface ?? transform).gameObject.GetComponent<Image>();
        if (image != null) image.mask = m.sprite;
        return m;
    }

    protected override void OnCloned(Func<object?, object?> remap) => _mask = null;

    protected override void Start()
    {
        var surface = Surface ?? transform;
        var s = surface.lossyScale;
        scratchBoundsSize = new Vector2(surface.sizeDelta.X * s.X, surface.sizeDelta.Y * s.Y);
        _ = mask;
        // One finger scratches; a second one would pull every cover's stroke across the board.
        Input.multiTouchEnabled = false;
    }

    protected override void OnEnable()
    {
        isScratching = false;
        hasStarted = false;
        timesSamePlace = 0;
        fingerId = -1;
        covered = false;
        blockersSeen = ScreenBlocker.opened;
        old_eraseStartPosition = old_eraseEndPosition = Vector2.Zero;
    }

    protected override void OnDisable() => eraseStartPosition = eraseEndPosition = Vector2.Zero;

    /// <summary>A new, fully covered mask.</summary>
    public void ResetMask() => mask.Clear();

    public void setStarted()
    {
        isScratching = false;
        isStartPosition = true;
        hasStarted = true;
    }

    protected override void Update()
    {
        checkCovered();
        if (Input.touchSupported)
        {
            foreach (var touch in Input.touches)
            {
                bool active = touch.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
                if (active && fingerId == -1)
                {
                    fingerId = touch.fingerId;
                    setStarted();
                    covered = pressedOnBlocker();
                }
                if (touch.fingerId != fingerId) continue;
                if (touch.phase is TouchPhase.Moved or TouchPhase.Stationary)
                {
                    if (!covered) scratch(touch.position);
                }
                else if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    fingerId = -1;
                    isScratching = false;
                    covered = false;
                }
            }
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            setStarted();
            covered = pressedOnBlocker();
        }
        if (Input.GetMouseButtonUp(0))
        {
            isScratching = false;
            covered = false;
        }
        if (Input.GetMouseButton(0) && !covered) scratch(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }

    /// <summary>A popup opened since the last look: the stroke in progress stops where it is.</summary>
    private void checkCovered()
    {
        if (ScreenBlocker.opened == blockersSeen) return;
        blockersSeen = ScreenBlocker.opened;
        bool fingerDown = Input.touchSupported ? fingerId != -1 : Input.GetMouseButton(0);
        if (!fingerDown) return;
        covered = true;
        isScratching = false;
    }

    /// <summary>The press in progress landed on a popup, or a screen over the board, not on the board itself.</summary>
    private static bool pressedOnBlocker() => EventSystem.pressed?.GetComponentInParent<ScreenBlocker>() != null;

    /// <summary>Takes one screen point of the stroke: the segment's start and end take turns to move.</summary>
    private void scratch(Vector2 screenPoint)
    {
        if (isBottomScratchCard && DigController.instance != null && !DigController.instance.started) return;
        erasePosition = toMaskSpace(screenPoint);
        var debris = new Vector3(screenPoint, 0);
        if (isStartPosition)
        {
            eraseEndPosition = eraseStartPosition;
            eraseStartPosition = erasePosition;
            eraseEndPosition_debris = eraseStartPosition_debris;
            eraseStartPosition_debris = debris;
        }
        else
        {
            eraseEndPosition = erasePosition;
            eraseEndPosition_debris = debris;
        }
        isStartPosition = !isStartPosition;
        if (!isScratching)
        {
            eraseEndPosition = eraseStartPosition;
            eraseEndPosition_debris = eraseStartPosition_debris;
            isScratching = true;
        }
    }

    /// <summary>A screen point in this cover's mask space: 0 to <see cref="imageSize"/> from its lower-left corner.</summary>
    public Vector2 toMaskSpace(Vector2 screenPoint)
    {
        var surface = Surface ?? transform;
        var local = surface.InverseTransformPoint(new Vector3(Screen.ToCanvas(screenPoint), 0));
        var size = surface.sizeDelta;
        return new Vector2((local.X / size.X + 0.5f) * imageSize.X, (local.Y / size.Y + 0.5f) * imageSize.Y);
    }

    protected override void OnPostRender()
    {
        // A popup opened by this frame's finds (the money's first one, a chest) stops the stroke before it erases more.
        checkCovered();
        var m = mask;
        if (isScratching && hasStarted)
        {
            if (eraseStartPosition == eraseEndPosition) eraseHole(m);
            else eraseLine(m);
        }
        m.Publish();
    }

    private void eraseHole(ScratchMask m)
    {
        m.Stamp(erasePosition);
        // Every cover follows the finger; only the one under it throws dirt (not the hammer bar, nor the frame).
        if (isFinished || !onCover(erasePosition)) return;
        var finger = Input.touchCount > 0 ? Input.GetTouch(0).position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        DebrisController.instance?.PlayDebris(new Vector3(Screen.ToCanvas(finger), 0));
        DigController.instance?.digging();
    }

    private void eraseLine(ScratchMask m)
    {
        if (eraseStartPosition == old_eraseStartPosition && eraseEndPosition == old_eraseEndPosition)
        {
            // The finger's point has stopped arriving: give up the stroke after a few redraws.
            if (++timesSamePlace == SamePlaceLimit)
            {
                isScratching = false;
                timesSamePlace = 0;
                return;
            }
        }
        else
        {
            old_eraseStartPosition = eraseStartPosition;
            old_eraseEndPosition = eraseEndPosition;
            timesSamePlace = 0;
        }

        // A segment that misses this cover stamps nothing and throws no dirt: its points need not be walked.
        if (!m.Reaches(eraseStartPosition, eraseEndPosition)) return;
        int stamps = (int)Vector2.Distance(eraseStartPosition, eraseEndPosition) / (int)RenderTextureQuality;
        var debris = DebrisController.instance;
        for (int i = 0; i < stamps; i++)
        {
            float t = (float)i / stamps;
            m.Stamp(Vector2.Lerp(eraseStartPosition, eraseEndPosition, t));
            if (!isFinished && debris != null && onCover(Vector2.Lerp(eraseStartPosition, eraseEndPosition, t)))
            {
                var p = Vector3.Lerp(eraseStartPosition_debris, eraseEndPosition_debris, t);
                debris.PlayDebris(new Vector3(Screen.ToCanvas(new Vector2(p.X, p.Y)), 0));
            }
        }
    }

    private bool onCover(Vector2 maskPoint) => maskPoint.X >= 0 && maskPoint.Y >= 0 && maskPoint.X <= imageSize.X && maskPoint.Y <= imageSize.Y;

    /// <summary>A round brush for covers the scene gave none.</summary>
    private static Sprite DefaultBrush => _defaultBrush ??= roundBrush(28);
    private static Sprite? _defaultBrush;

    internal static Sprite roundBrush(int diameter)
    {
        var s = new Sprite("brush", diameter, diameter);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                int i = (y * diameter + x) * 4;
                s.Pixels[i] = s.Pixels[i + 1] = s.Pixels[i + 2] = 255;
                s.Pixels[i + 3] = dx * dx + dy * dy <= r * r ? (byte)255 : (byte)0;
            }
        return s;
    }
}
