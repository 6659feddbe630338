/*
 * Passes device reads and the data-folder setting on to the device held by Platform.Services,
 * keeping no copy, so the answers follow whichever device is installed there.
 */
namespace Quillmoor.platform;

/// <summary>The game's way into the installed device services.</summary>
public static class Device
{
    public const string ApplicationVersion = "1.0.0";

    /// <summary>
    /// Looked up on every access and not cached, so a device installed later serves the very next
    /// read.
    /// </summary>
    private static IDevice Current => Platform.Services.Device;

    public static string uniqueIdentifier => Current.uniqueIdentifier;
    public static string advertisingIdentifier => Current.advertisingIdentifier;
    public static string deviceModel => Current.deviceModel;
    public static string operatingSystem => Current.operatingSystem;
    public static string version => Current.version;
    public static string persistentDataPath => Current.persistentDataPath;
    public static bool internetReachable => Current.internetReachable;
    public static bool isIOS => Current.isIOS;
    public static (int width, int height) screenSize => Current.screenSize;

    public static void SetDataFolder(string folder) => Current.SetDataFolder(folder);
}
