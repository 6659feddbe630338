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

    /// <summary>Keeps the desktop log off the console (tests, benchmarks).</summary>
    public static bool Quiet { get; set; }

    /// <summary>Plain lines (the game's own diagnostics) reach the console too, not only the log file.</summary>
    public static bool Verbose { get; set; }

    public const string WarningPrefix = "warning: ", ErrorPrefix = "error: ";

    public static void Log(object? message) => Write("", message);
    public static void LogWarning(object? message) => Write(WarningPrefix, message);
    public static void LogError(object? message) => Write(ErrorPrefix, message);

    private static void Write(string level, object? message)
    {
        var line = level + message;
        Listener?.Invoke(line);
        Platform.Services.Log.Write(line);
    }
}
