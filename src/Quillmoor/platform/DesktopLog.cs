namespace Quillmoor.platform;

/// <summary>The desktop's debug log: standard output and a log file in the data folder.</summary>
public sealed class DesktopLog : IDebugLog, IDisposable
{
    public const string FileName = "quillmoor.log";
    private StreamWriter? _file;
    private readonly object _lock = new();

    public DesktopLog(string? folder)
    {
        if (folder == null) return;
        try
        {
            _file = new StreamWriter(new FileStream(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException) { /* the log is a convenience; the game goes on without it */ }
    }

    public void Write(string line)
    {
        lock (_lock)
        {
            if (!Debug.Quiet) Console.WriteLine(line);
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
