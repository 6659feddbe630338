namespace Quillmoor.platform;

/// <summary>What the game asks of the device.</summary>
public interface IDevice
{
    /// <summary>Made at first launch and kept; guests are known by it.</summary>
    string uniqueIdentifier { get; }
    /// <summary>The advertising identifier, "" where the device gives none.</summary>
    string advertisingIdentifier { get; }
    string deviceModel { get; }
    string operatingSystem { get; }
    string version { get; }
    /// <summary>The persistent data folder, "" when there is none.</summary>
    string persistentDataPath { get; }
    bool internetReachable { get; }
    /// <summary>Whether the game runs as the iOS build; elsewhere it behaves as the Android reference build.</summary>
    bool isIOS { get; }
    /// <summary>The screen's size in pixels.</summary>
    (int width, int height) screenSize { get; }

    void SetDataFolder(string folder);
}
