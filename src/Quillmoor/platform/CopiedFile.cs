namespace Quillmoor.platform;

/// <summary>
/// A small file the game cannot do without (the device's identifier): written whole and owner-only, with a second
/// copy beside it, so that one file damaged (emptied, cut short, overwritten, a folder in its place) leaves the other.
/// </summary>
public static class CopiedFile
{
    public const string CopySuffix = ".copy";

    /// <summary>The file's text when it passes the check, else its copy's (the damage logged, the file mended); null when neither holds one.</summary>
    public static string? Read(string path, Func<string, bool> valid)
    {
        var copyPath = path + CopySuffix;
        var main = read(path, valid, out var mainState);
        var copy = read(copyPath, valid, out var copyState);
        var name = Path.GetFileName(path);
        if (main != null)
        {
            if (copy != main)
            {
                if (copyState != "missing") Debug.LogWarning($"{name}'s copy is {copyState}; written again from {name}");
                write(copyPath, main);
            }
            return main;
        }
        if (copy != null)
        {
            Debug.LogWarning($"{name} is {mainState}; its copy is used, and {name} written again from it");
            write(path, copy);
            return copy;
        }
        if (mainState != "missing" || copyState != "missing") Debug.LogError($"{name} is {mainState} and its copy is {copyState}: neither can be used");
        return null;
    }

    /// <summary>Writes the file, then its copy, so that one of them always holds a whole text. A failure is reported, not thrown.</summary>
    public static void Write(string path, string text)
    {
        write(path, text);
        write(path + CopySuffix, text);
    }

    private static void write(string path, string text)
    {
        try
        {
            PrivateFile.Write(path, text);
            WriteFailures.Written(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Failed(path, e);
        }
    }

    private static string? read(string path, Func<string, bool> valid, out string state)
    {
        try
        {
            if (Directory.Exists(path))
            {
                state = "a folder";
                return null;
            }
            if (!File.Exists(path))
            {
                state = "missing";
                return null;
            }
            // Far more than any such file holds: a large one is damage, not read whole.
            if (new FileInfo(path).Length > 4096)
            {
                state = "damaged (too large)";
                return null;
            }
            var text = File.ReadAllText(path).Trim();
            state = text.Length == 0 ? "empty" : "damaged";
            if (!valid(text)) return null;
            state = "good";
            ownerOnly(path);
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            state = "unreadable (" + e.Message + ")";
            return null;
        }
    }

    // Files written before they were made owner-only are closed up when read.
    private static void ownerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != owner) File.SetUnixFileMode(path, owner);
    }
}
