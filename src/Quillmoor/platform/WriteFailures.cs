using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// Files of the data folder that could not be written (a read-only folder, a full disk, a folder in the way). The
/// game goes on from memory: each file is logged once until it is written again, and the player is told once a run.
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
        if (!state.failing.Add(path)) return;
        Debug.LogError($"{path} cannot be written, so it is kept in memory: {e.Message}");
        if (state.told) return;
        state.told = true;
        state.notice = $"Quillmoor cannot save in its data folder ({Path.GetFileName(path)} cannot be written). You can keep digging.";
    }

    public static void Written(string path)
    {
        if (_state.Value.failing.Remove(path)) Debug.Log($"{path} written again");
    }

    public static bool IsFailing(string path) => _state.Value.failing.Contains(path);

    /// <summary>What the player is to be told, once; null when there is nothing (or it has been taken).</summary>
    public static string? TakeNotice()
    {
        var state = _state.Value;
        var notice = state.notice;
        state.notice = null;
        return notice;
    }
}
