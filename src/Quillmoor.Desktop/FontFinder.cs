namespace Quillmoor.Desktop;

/// <summary>Finds a TrueType face on the system: the usual font folders, the preferred families first.</summary>
public static class FontFinder
{
    /// <summary>File names in order of preference; the first one found wins.</summary>
    public static readonly string[] Regular =
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "arial.ttf", "Arial.ttf", "segoeui.ttf"];

    public static readonly string[] Bold =
        ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "arialbd.ttf", "Arial Bold.ttf", "segoeuib.ttf"];

    /// <summary>The folders searched, most personal first; missing ones are skipped.</summary>
    public static IEnumerable<string> Folders()
    {
        string Special(Environment.SpecialFolder f) => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify);
        var folders = new List<string> { Special(Environment.SpecialFolder.Fonts) };
        var home = Special(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) folders.Add(Path.Combine(home, ".fonts"));
        var local = Special(Environment.SpecialFolder.LocalApplicationData);
        if (local.Length > 0) folders.Add(Path.Combine(local, "fonts"));
        foreach (var data in (Environment.GetEnvironmentVariable("XDG_DATA_DIRS") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            folders.Add(Path.Combine(data, "fonts"));
        // The shared data folder of a Unix system, where its packages put their fonts.
        var common = Special(Environment.SpecialFolder.CommonApplicationData);
        if (common.Length > 0) folders.Add(Path.Combine(common, "fonts"));
        if (OperatingSystem.IsMacOS())
        {
            folders.Add("/Library/Fonts");
            folders.Add("/System/Library/Fonts");
            folders.Add("/System/Library/Fonts/Supplemental");
        }
        return folders.Where(f => f.Length > 0).Distinct();
    }

    /// <summary>The preferred file among <paramref name="files"/> (full paths, in search order), or null.</summary>
    public static string? Pick(IEnumerable<string> files, bool bold)
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in files) byName.TryAdd(Path.GetFileName(f), f);
        foreach (var name in bold ? Bold : Regular)
            if (byName.TryGetValue(name, out var path)) return path;
        return null;
    }

    /// <summary>Every .ttf file under the folders, a few levels deep, in folder order.</summary>
    public static IEnumerable<string> Scan(IEnumerable<string> folders)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            string[] found;
            try { found = Directory.GetFiles(folder, "*.ttf", options); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            Array.Sort(found, StringComparer.Ordinal);
            foreach (var f in found) yield return f;
        }
    }

    /// <summary>The regular and bold faces found; bold falls back to the regular face, and both may be missing.</summary>
    public static (string? regular, string? bold) Find()
    {
        var files = Scan(Folders()).ToList();
        var regular = Pick(files, bold: false);
        return (regular, Pick(files, bold: true) ?? regular);
    }
}
