namespace Quillmoor.platform;

/// <summary>
/// The debug log: every line to the log file in the data folder; warnings and errors to the console too, and
/// the plain lines (the game's own diagnostics) only when <see cref="Verbose"/>. Nothing depends on it.
/// </summary>
public static class Debug
{
    public const string FileName = "quillmoor.log";
    private static StreamWriter? _file;
    private static readonly object _lock = new();

    /// <summary>Lines also go here (tests read them).</summary>
    public static Action<string>? Listener { get; set; }

    /// <summary>Nothing goes to the console (tests).</summary>
    public static bool Quiet { get; set; }

    /// <summary>Plain lines go to the console as well as to the file.</summary>
    public static bool Verbose { get; set; }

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
            if (!Quiet && level.Length > 0) Console.Error.WriteLine(line);
            else if (!Quiet && Verbose) Console.WriteLine(line);
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
    }
}
