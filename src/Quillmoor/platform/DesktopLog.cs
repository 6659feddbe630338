namespace Quillmoor.platform;

/// <summary>
/// The desktop's debug log: every line to the log file in the data folder; warnings and errors to the console
/// too, and the plain lines only with <see cref="Debug.Verbose"/>, so the console stays readable.
/// </summary>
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the log is a convenience; the game goes on without it */ }
    }

    public void Write(string line)
    {
        lock (_lock)
        {
            if (!Debug.Quiet)
            {
                if (line.StartsWith(Debug.WarningPrefix) || line.StartsWith(Debug.ErrorPrefix)) Console.Error.WriteLine(line);
                else if (Debug.Verbose) Console.WriteLine(line);
            }
            try
            {
                _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
            catch (IOException)
            {
                // A full disk: the console still has the warnings and errors.
                _file = null;
            }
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
