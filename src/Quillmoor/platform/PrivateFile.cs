namespace Quillmoor.platform;

/// <summary>Files that hold secrets (login and push tokens): readable by their owner only, replaced whole so that a crash leaves the old one.</summary>
public static class PrivateFile
{
    public static void Write(string path, string text)
    {
        var tmp = path + ".tmp";
        // A temporary file left by a crash keeps its old mode when opened again, so it goes first.
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The file's text, or null when it is missing or cannot be read.</summary>
    public static string? Read(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
    }
}
