using System.Collections;

namespace Quillmoor.Engine;

/// <summary>What a timed sequence may yield besides null (one frame), another sequence, or a <see cref="Coroutine"/>.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called once when the instruction is yielded.</summary>
    internal virtual void Begin() { }
    /// <summary>True when the sequence may go on.</summary>
    internal abstract bool Ready();
}

/// <summary>Waits the given seconds of game time (scaled; frozen at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double _until;
    internal override void Begin() => _until = Time.timeAsDouble + seconds;
    internal override bool Ready() => Time.timeAsDouble >= _until - 1e-9;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double _until;
    internal override void Begin() => _until = Time.realtimeAsDouble + seconds;
    internal override bool Ready() => Time.realtimeAsDouble >= _until - 1e-9;
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool Ready() => true;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool Ready() => condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool Ready() => !condition();
}

/// <summary>A running timed sequence; yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? waiting;
    internal Coroutine? waitingFor;
    internal bool atEndOfFrame;
    internal bool finished;
    internal int resumeFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsRunning => !finished;

    internal void Stop()
    {
        finished = true;
        stack.Clear();
    }
}

/// <summary>Runs every sequence of a world. Sequences resume after the updates, end-of-frame waits after drawing.</summary>
internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    public void Start(Coroutine co)
    {
        _running.Add(co);
        Advance(co);
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.owner == owner) co.Stop();
    }

    /// <summary>Resumes every sequence whose wait is over (frame waits, timed waits, conditions).</summary>
    public void Tick()
    {
        int frame = Time.frameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.finished || co.atEndOfFrame || co.resumeFrame > frame) continue;
            if (co.waitingFor != null && !co.waitingFor.finished) continue;
            if (co.waiting != null && !co.waiting.Ready()) continue;
            Advance(co);
        }
        _running.RemoveAll(c => c.finished);
    }

    public void EndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (!co.finished && co.atEndOfFrame) Advance(co);
        }
        _running.RemoveAll(c => c.finished);
    }

    private void Advance(Coroutine co)
    {
        co.waiting = null;
        co.waitingFor = null;
        co.atEndOfFrame = false;
        while (!co.finished && co.stack.Count > 0)
        {
            if (!co.owner.gameObject.activeInHierarchy || co.owner.destroyed) { co.Stop(); return; }
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // Only this sequence stops; its owner and every other sequence go on.
                co.Stop();
                Faults.Caught("a timed sequence", co.owner, ex);
                return;
            }
            if (!more)
            {
                // The step may have stopped its own sequence (hiding its object) just before ending.
                if (co.finished) return;
                co.stack.Pop();
                continue;
            }
            if (co.finished) return;
            switch (top.Current)
            {
                case null:
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.finished) continue;
                    co.waitingFor = other;
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    co.atEndOfFrame = true;
                    return;
                case YieldInstruction wait:
                    wait.Begin();
                    co.waiting = wait;
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                default:
                    co.resumeFrame = Time.frameCount + 1;
                    return;
            }
        }
        co.finished = true;
    }
}
