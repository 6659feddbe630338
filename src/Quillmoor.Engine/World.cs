using System.Reflection;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine;

/// <summary>
/// The scene and its frame loop. One frame runs, in this order: the clocks advance; queued completions from
/// other threads; input; pointer events to the interface; <c>Start</c> of new components; <c>Update</c>;
/// timed sequences; tweens; <c>LateUpdate</c>; drawing; <c>OnPostRender</c>; end-of-frame waits; destruction; then
/// <see cref="FrameEnded"/> (where the preference store writes itself).
/// </summary>
public sealed class World
{
    public static World? Current { get; private set; }

    internal readonly List<GameObject> roots = new();
    internal readonly List<GameObject> destroyQueue = new();
    internal readonly List<Component> componentDestroyQueue = new();
    internal readonly List<Component> startQueue = new();
    internal readonly CoroutineRunner coroutines = new();
    internal readonly TweenRunner tweens = new();
    private readonly List<Component> _scratch = new();

    // Bumped by every change the per-frame walks would see: an object made, moved, reordered, shown, hidden or
    // destroyed, a component added or removed. While it holds still (most frames), each walk's last answer stands.
    internal long shape;
    private readonly List<Component>[] _walked = [new(), new(), new()];
    private readonly long[] _walkedAt = [-1, -1, -1];

    internal void Reshaped() => shape++;

    /// <summary>The renderer draws here; headless runs leave it empty.</summary>
    public Action? Draw { get; set; }

    /// <summary>Raised at the very end of each frame; a handler that throws is reported and the others still run.</summary>
    public event Action FrameEnded
    {
        add => _frameEnded = [.. _frameEnded, value];
        remove
        {
            int at = Array.LastIndexOf(_frameEnded, value);
            if (at >= 0) _frameEnded = [.. _frameEnded.AsSpan(0, at), .. _frameEnded.AsSpan(at + 1)];
        }
    }

    // Replaced whole on a change, so a handler may remove itself while the handlers run.
    private Action[] _frameEnded = [];

    // What the game's statics hold for this world (see PerWorld); objects made before any world share a detached one.
    private object?[] _state = [];
    private static object?[] _detached = [];
    private static int _slots;

    internal static int NewSlot() => Interlocked.Increment(ref _slots) - 1;

    internal static readonly object StateLock = new();

    internal static object?[] StateOfCurrent(int slot)
    {
        var world = Current;
        ref var state = ref world != null ? ref world._state : ref _detached;
        var seen = Volatile.Read(ref state);
        if (slot < seen.Length) return seen;
        lock (StateLock)
        {
            if (slot >= state.Length)
            {
                var grown = new object?[Math.Max(slot + 1, Volatile.Read(ref _slots))];
                Array.Copy(state, grown, state.Length);
                Volatile.Write(ref state, grown);
            }
            return state;
        }
    }

    public IReadOnlyList<GameObject> Roots => roots;
    public int RunningCoroutines => coroutines.Count;
    public int RunningTweens => tweens.Count;

    /// <summary>Starts a new world and makes it current; clocks, input, tweens and the completion queue start afresh.</summary>
    public World()
    {
        Current = this;
        Time.Reset();
        Input.Reset();
        MainThread.Reset();
        EventSystem.Reset();
    }

    /// <summary>Runs one frame that lasts <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(double realSeconds = 1.0 / 60)
    {
        Current = this;
        Time.Advance(realSeconds);
        MainThread.RunQueued();
        Input.BeginFrame();
        try { EventSystem.Process(this); }
        catch (Exception ex) { Faults.Caught("a press or tap handler", null, ex); }

        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.destroyed || !c.isActiveAndEnabled) continue;
                c.started = true;
                c.InvokeStart();
            }
        }

        Collect(_scratch, UpdateKind.Update);
        foreach (var c in _scratch)
            if (c.isActiveAndEnabled && c.started && !c.faulted) c.InvokeUpdate();

        coroutines.Tick();
        tweens.Tick();

        // Layout and clamping see the frame's final positions.
        Collect(_scratch, UpdateKind.LateUpdate);
        foreach (var c in _scratch)
            if (c.isActiveAndEnabled && c.started && !c.faulted) c.InvokeLateUpdate();

        Draw?.Invoke();

        // A component made during this frame has not started yet; its surfaces do not exist.
        Collect(_scratch, UpdateKind.PostRender);
        foreach (var c in _scratch)
            if (c.isActiveAndEnabled && c.started && !c.faulted) c.InvokeOnPostRender();

        coroutines.EndOfFrame();
        FlushDestroyed();
        foreach (var handler in _frameEnded)
        {
            try { handler(); }
            catch (Exception ex) { Faults.Caught("the end of the frame", handler.Target, ex); }
        }
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, double realSeconds = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(realSeconds);
        }
        return condition();
    }

    /// <summary>Runs frames covering the given seconds of real time.</summary>
    public void RunFor(double seconds, double realSeconds = 1.0 / 60)
    {
        int frames = (int)Math.Ceiling(seconds / realSeconds - 1e-9);
        for (int i = 0; i < frames; i++) Frame(realSeconds);
    }

    internal void FlushDestroyed()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objects = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objects) Lifecycle.DestroyNow(o);
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) Lifecycle.DestroyNow(c);
        }
    }

    private enum UpdateKind { Update, LateUpdate, PostRender }

    private void Collect(List<Component> into, UpdateKind kind)
    {
        var walked = _walked[(int)kind];
        if (_walkedAt[(int)kind] != shape)
        {
            walked.Clear();
            for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i], walked, kind);
            _walkedAt[(int)kind] = shape;
        }
        into.Clear();
        into.AddRange(walked);
    }

    private static void CollectFrom(GameObject go, List<Component> into, UpdateKind kind)
    {
        if (!go.activeSelf || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (Overrides.Has(c, kind)) into.Add(c);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i].gameObject, into, kind);
    }

    /// <summary>Only components that override a per-frame call are visited for it.</summary>
    private static class Overrides
    {
        private static readonly Dictionary<Type, (bool update, bool late, bool post)> _cache = new();

        // Three walks of the whole tree each frame: the answer is kept on the component, a bit per call, the top bit
        // saying it is known, rather than looked up by its type every time.
        public static bool Has(Component c, UpdateKind kind)
        {
            var calls = c.frameCalls;
            if (calls == 0)
            {
                var (update, late, post) = Get(c.GetType());
                c.frameCalls = calls = (byte)(0x80 | (update ? 1 : 0) | (late ? 2 : 0) | (post ? 4 : 0));
            }
            return (calls & (1 << (int)kind)) != 0;
        }

        private static (bool update, bool late, bool post) Get(Type t)
        {
            if (_cache.TryGetValue(t, out var v)) return v;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool Declared(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            v = (Declared("Update"), Declared("LateUpdate"), Declared("OnPostRender"));
            _cache[t] = v;
            return v;
        }
    }
}
