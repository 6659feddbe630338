namespace Quillmoor.platform;

/// <summary>The debug log: standard output and a log file in the data folder. Nothing depends on it.</summary>
public static class Debug
{
    public const string FileName = "quillmoor.log";
    private static StreamWriter? _file;
    private static readonly object _lock = new();

    /// <summary>Lines also go here (tests read them).</summary>
    public static Action<string>? Listener { get; set; }

    public static bool Quiet { get; set; }

    public static void OpenFile(string? folder)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            if (folder == null) return;
            try
            {
                _file = new StreamWriter(new FileStream(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException) { /* the log is a convenience; the game goes on without it */ }
        }
    }

    public static void Log(object? message) => Write("", message);
    public static void LogWarning(object? message) => Write("warning: ", message);
    public static void LogError(object? message) => Write("error: ", message);

    private static void Write(string level, object? message)
    {
        var line = level + message;
        Listener?.Invoke(line);
        lock (_lock)
        {
            if (!Quiet) Console.WriteLine(line);
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
    }
}
