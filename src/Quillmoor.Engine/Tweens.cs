/*
 * Animates transforms, graphics, groups and images by stepping small timed objects once per tick.
 * An extension method such as DOMove builds a Tween from two closures, one that reads the start
 * value and one that writes a blended value, and adds it to the runner of the owner's world. Tick
 * then passes each tween the frame's scaled or unscaled delta; Step spends the delay, captures the
 * start, counts loops and feeds the eased fraction to the writer. Finished and killed tweens stay
 * in the list until the end of a tick.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine;

/// <summary>
/// Eases.Evaluate has a case for each curve; a value without one falls back to linear.
/// </summary>
public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// An animation of one value over time. Settings chain (<c>SetDelay</c>, <c>SetEase</c>, <c>SetLoops</c>,
/// <c>OnComplete</c>). A tween dies with its target object. The start value is taken when the delay is over.
/// </summary>
public sealed class Tween
{
    internal readonly GameObject? target;
    /// <summary>
    /// What DOKill matches by reference: the transform, graphic or group being animated, whereas
    /// target is the object whose destruction ends the tween.
    /// </summary>
    internal object? targetKey;
    private readonly Action _capture;
    private readonly Action<float> _apply;
    internal float duration, delay, elapsed;
    internal Ease ease = Ease.OutQuad;
    /// <summary>
    /// A negative loops repeats without end. Zero plays once, like 1, because the count is compared
    /// only after a pass has finished.
    /// </summary>
    internal int loops = 1, loopsDone;
    internal LoopType loopType;
    internal bool unscaled, started, killed, completed;
    private Action? _onComplete;

    internal Tween(GameObject? target, float duration, Action capture, Action<float> apply)
    {
        this.target = target;
        this.duration = Math.Max(0, duration);
        _capture = capture;
        _apply = apply;
    }

    public bool IsActive => !killed && !completed;

    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }
    /// <summary>
    /// Callbacks add up and run in the order they were added.
    /// </summary>
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    /// <summary>Runs on real time instead of game time.</summary>
    public Tween SetUpdate(bool independentOfTimeScale) { unscaled = independentOfTimeScale; return this; }

    /// <summary>
    /// Without complete, the value stays wherever the last step left it and no callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        killed = true;
    }

    public void Complete() { if (IsActive) Finish(); }

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (target != null && target.IsDestroyed) { killed = true; return; }
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            // The part of the frame left after the delay goes into the animation: a delay of 0.1
            // with dt 0.25 leaves 0.15 to play.
            dt = -delay;
            delay = 0;
        }
        if (!started) { started = true; _capture(); }
        // Must come before the loop below, which would never end for an endless tween of zero
        // duration, and before the division by duration.
        if (duration <= 0) { Finish(); return; }
        elapsed += dt;
        // A long frame can cover several passes: with duration 1, elapsed 2.3 and endless loops,
        // two passes are counted and t becomes 0.3.
        while (elapsed >= duration)
        {
            loopsDone++;
            if (loops >= 0 && loopsDone >= loops) { Finish(); return; }
            elapsed -= duration;
            if (loopType == LoopType.Incremental) _capture();
        }
        float t = elapsed / duration;
        // Odd passes of a Yoyo retrace the same curve: at t 0.25, OutQuad is evaluated at 0.75 and
        // gives 0.9375.
        bool backwards = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
        _apply(Eases.Evaluate(ease, backwards ? 1 - t : t));
    }

    /// <summary>Shows the end value at once; the tween still completes (and calls back) on its next step.</summary>
    internal void ApplyEnd()
    {
        // A tween completed before its first step still has to read its start value, or the writer
        // would blend from a default one.
        if (!started) { started = true; _capture(); }
        // An even number of Yoyo passes ends where it began, so 2 loops settle on the start value.
        bool backwards = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        _apply(backwards ? 0f : 1f);
    }

    private void Finish()
    {
        ApplyEnd();
        // Set before the callbacks run, so a Kill or Complete called from one of them does nothing
        // and cannot finish the tween twice.
        completed = true;
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }
}

internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    public Tween Add(Tween t)
    {
        _tweens.Add(t);
        // Zero-length tweens without delay take effect at once; completing waits for the next step so that
        // an OnComplete chained after the call still runs.
        if (t.duration <= 0 && t.delay <= 0) t.ApplyEnd();
        return t;
    }

    public void Tick()
    {
        // Tweens added by a callback during this pass land beyond n and take their first step on
        // the next tick. Indexing tolerates that growth, where a foreach would throw.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            try
            {
                t.Step(t.unscaled ? Time.unscaledDeltaTime : Time.deltaTime);
            }
            catch (Exception ex)
            {
                // A tween that throws is dropped without completing, and the rest still run.
                t.Kill(false);
                Faults.Caught("a tween", t.target, ex);
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }

    /// <summary>
    /// Only marks tweens and leaves the list its length, so a callback inside Tick can call it
    /// without shifting the indices there.
    /// </summary>
    public int Kill(object target, bool complete)
    {
        int killed = 0;
        foreach (var t in _tweens)
            if (t.IsActive && ReferenceEquals(t.targetKey, target)) { t.Kill(complete); killed++; }
        return killed;
    }
}

public static class Eases
{
    /// <summary>
    /// Clamps t, not the result: the Back and Elastic curves leave 0 to 1, as InBack does at 0.5
    /// with about -0.088.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
            {
                const float c2 = c1 * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            case Ease.OutBounce:
            {
                // Four parabolas; n1 is d1 squared, so the first reaches 1 at t = 1 / d1. Later
                // branches shift t to the centre of their arc and add its lowest height: 0.5
                // becomes about -0.045 and gives about 0.766.
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            case Ease.OutElastic:
                // The ends are returned exactly, since the formula gives about 1.0005 at 1.
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}

/// <summary>The tween calls, named as game developers know them.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The key is the animated component itself, so DOKill on a transform leaves a fade on the same
    /// object's image running.
    /// </summary>
    private static Tween Run(object key, GameObject owner, float duration, Action capture, Action<float> apply)
    {
        var world = owner.world;
        var tween = new Tween(owner, duration, capture, apply) { targetKey = key };
        return world.tweens.Add(tween);
    }

    public static Tween DOMove(this Transform t, Vector3 to, float duration)
    {
        // Shared by both closures: the first fills it when the tween starts, the second reads it
        // on each step.
        Vector3 from = default;
        return Run(t, t.gameObject, duration, () => from = t.position, k => t.position = Vector3.Lerp(from, to, k));
    }

    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Run(t, t.gameObject, duration, () => from = t.localPosition, k => t.localPosition = Vector3.Lerp(from, to, k));
    }

    public static Tween DOLocalMoveX(this Transform t, float to, float duration)
    {
        float from = 0;
        // Takes the other axes from the current position, so X and Y tweens can run together.
        return Run(t, t.gameObject, duration, () => from = t.localPosition.X, k => t.localPosition = t.localPosition with { X = from + (to - from) * k });
    }

    public static Tween DOLocalMoveY(this Transform t, float to, float duration)
    {
        float from = 0;
        return Run(t, t.gameObject, duration, () => from = t.localPosition.Y, k => t.localPosition = t.localPosition with { Y = from + (to - from) * k });
    }

    public static Tween DOScale(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Run(t, t.gameObject, duration, () => from = t.localScale, k => t.localScale = Vector3.Lerp(from, to, k));
    }

    public static Tween DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to, to, to), duration);

    /// <summary>Rotates about the screen axis the shortest way to the given angle.</summary>
    public static Tween DORotate(this Transform t, Vector3 to, float duration)
    {
        float from = 0, delta = 0;
        return Run(t, t.gameObject, duration, () =>
        {
            from = t.eulerAngles.Z;
            // Wraps the turn into -180 up to but not including 180. From 350 to 10: -340 + 540 =
            // 200, less 180 is 20. Adding 540 keeps the second remainder from going negative.
            delta = ((to.Z - from) % 360 + 540) % 360 - 180;
        }, k => t.eulerAngles = new Vector3(0, 0, from + delta * k));
    }

    /// <summary>Punches the scale out and back, settling on the scale it started from.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 from = default;
        return Run(t, t.gameObject, duration, () => from = t.localScale, k =>
        {
            float decay = 1 - k;
            // With vibrato 10, k = 0.1 is the first peak: a sine of 1 times decay 0.9. Elasticity
            // scales the swings only from k = 0.2 on.
            float wave = MathF.Sin(k * MathF.PI * Math.Max(1, vibrato) / 2f) * decay * (k < 0.2f ? 1 : elasticity);
            t.localScale = k >= 1 ? from : from + punch * wave;
        }).SetEase(Ease.Linear);
    }

    public static Tween DOFade(this Graphic g, float to, float duration)
    {
        float from = 0;
        // Rewrites only alpha, keeping colour changes made meanwhile.
        return Run(g, g.gameObject, duration, () => from = g.color.a, k => g.color = g.color with { a = from + (to - from) * k });
    }

    public static Tween DOFade(this CanvasGroup g, float to, float duration)
    {
        float from = 0;
        // DrawList multiplies a group's alpha into its subtree, so this one value fades everything
        // below.
        return Run(g, g.gameObject, duration, () => from = g.alpha, k => g.alpha = from + (to - from) * k);
    }

    public static Tween DOFillAmount(this Image img, float to, float duration)
    {
        float from = 0;
        // Slider.value writes fillAmount too; set on the same image during the tween, it lasts
        // only until the next step.
        return Run(img, img.gameObject, duration, () => from = img.fillAmount, k => img.fillAmount = from + (to - from) * k);
    }

    public static Tween DOColor(this Graphic g, Color to, float duration)
    {
        Color from = default;
        // Replaces the whole colour, so with a DOFade on the same graphic the one stepped later
        // wins.
        return Run(g, g.gameObject, duration, () => from = g.color, k => g.color = Color.Lerp(from, to, k));
    }

    /// <summary>Kills every tween on this transform, image, text or group.</summary>
    public static int DOKill(this object target, bool complete = false) =>
        World.Current?.tweens.Kill(target, complete) ?? 0;
}
