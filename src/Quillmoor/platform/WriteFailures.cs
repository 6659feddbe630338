using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// Files of the data folder that could not be written (a read-only folder, a full disk, a folder in the way). The
/// game goes on from memory: each file is logged once until it is written again, and the player is told once a run.
/// Reported from the loop and from the identity's own task, hence the lock.
/// </summary>
public static class WriteFailures
{
    private sealed class State
    {
        public readonly HashSet<string> failing = new();
        public bool told;
        public string? notice;
    }

    private static readonly PerWorld<State> _state = new(() => new State());

    public static void Failed(string path, Exception e)
    {
        var state = _state.Value;
        lock (state)
        {
            if (!state.failing.Add(path)) return;
            if (!state.told) state.notice = $"Quillmoor cannot save in its data folder ({Path.GetFileName(path)} cannot be written). You can keep digging.";
            state.told = true;
        }
        Debug.LogError($"{path} cannot be written, so it is kept in memory: {e.Message}");
    }

    public static void Written(string path)
    {
        var state = _state.Value;
        bool was;
        lock (state) was = state.failing.Remove(path);
        if (was) Debug.Log($"{path} written again");
    }

    /// <summary>What the player is to be told, once; null when there is nothing (or it has been taken).</summary>
    public static string? TakeNotice()
    {
        var state = _state.Value;
        lock (state)
        {
            var notice = state.notice;
            state.notice = null;
            return notice;
        }
    }
}
