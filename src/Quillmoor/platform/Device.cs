using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Quillmoor.platform;

/// <summary>What the game asks of the device: its identifier, model, system, version, data folder and reachability.</summary>
public static class Device
{
    public const string IdFileName = "device-id";
    public const string ApplicationVersion = "1.0.0";

    private static string? _uniqueIdentifier;

    /// <summary>The persistent data folder: save files, preferences, device id, log and the embedded server's database.</summary>
    public static string persistentDataPath { get; private set; } = "";

    public static string deviceModel => "Desktop " + RuntimeInformation.OSArchitecture;
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string version => ApplicationVersion;

    /// <summary>Whether the device can reach the network; the desktop always can unless told otherwise.</summary>
    public static bool internetReachable { get; set; } = true;

    /// <summary>The platform the game runs on; the desktop build behaves as the Android reference build.</summary>
    public static bool isIOS => false;

    /// <summary>A random identifier made at first launch and kept in the data folder; guests are known by it, so it must not be guessable.</summary>
    public static string uniqueIdentifier => _uniqueIdentifier ??= LoadOrCreateId();

    public static void SetDataFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        persistentDataPath = folder;
        _uniqueIdentifier = null;
    }

    private static string LoadOrCreateId()
    {
        if (persistentDataPath.Length == 0) return NewId();
        var path = Path.Combine(persistentDataPath, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                var id = File.ReadAllText(path).Trim();
                if (id.Length >= 32 && id.All(Uri.IsHexDigit)) return id;
            }
        }
        catch (IOException) { }
        var created = NewId();
        File.WriteAllText(path, created);
        return created;
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
