using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>The game's way into the installed debug log.</summary>
public static class Debug
{
    /// <summary>Lines also go here (tests read them).</summary>
    public static Action<string>? Listener
    {
        get => _listenerInWorld.Value;
        set => _listenerInWorld.Value = value;
    }

    private static readonly PerWorld<Action<string>?> _listenerInWorld = new(() => null);

    /// <summary>Keeps the desktop log off standard output (tests, benchmarks).</summary>
    public static bool Quiet { get; set; }

    public static void Log(object? message) => Write("", message);
    public static void LogWarning(object? message) => Write("warning: ", message);
    public static void LogError(object? message) => Write("error: ", message);

    private static void Write(string level, object? message)
    {
        var line = level + message;
        Listener?.Invoke(line);
        Platform.Services.Log.Write(line);
    }
}
