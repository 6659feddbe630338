using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.player;

/// <summary>
/// The two local save files. The running game only reads them (the server's copy of the record is the one
/// that persists); the writer is kept because it fixes the format.
/// </summary>
public static class SaveSystem
{
    public const string MainFile = "/treasure.player";
    public const string CopyFile = "/treasure.playercopy";

    public static string mainPath => Device.persistentDataPath + MainFile;
    public static string copyPath => Device.persistentDataPath + CopyFile;

    /// <summary>The main file's record, or null when it is missing, empty or not a PlayerData.</summary>
    public static PlayerData? LoadPlayer() => read(mainPath, out _);

    /// <summary>The copy's record; a new record when the copy is missing or bad. A device with no copy at all has nothing to hand to the server.</summary>
    public static PlayerData LoadPlayerCopy()
    {
        var data = read(copyPath, out bool exists);
        if (!exists) PlayerPrefs.SetInt(PrefKeys.LocalUserDataSent, 1);
        return data ?? new PlayerData();
    }

    /// <summary>Writes the main file in full before the copy is touched, so one of them always holds a whole record.</summary>
    public static void SavePlayer(PlayerData data)
    {
        if (Device.persistentDataPath.Length == 0) throw new InvalidOperationException("no data folder to save in");
        File.WriteAllBytes(mainPath, SaveFormat.Encode(data));
        saveCopy(data);
    }

    internal static void saveCopy(PlayerData data) => File.WriteAllBytes(copyPath, SaveFormat.Encode(data));

    private static PlayerData? read(string path, out bool exists)
    {
        // Without a data folder the path would point at the file system's root; there are simply no saves.
        exists = Device.persistentDataPath.Length > 0 && File.Exists(path);
        if (!exists) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length == 0 || file.Length > SaveFormat.MaxFileBytes) return null;
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return SaveFormat.Decode(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("save file could not be read: " + ex.Message);
            return null;
        }
    }
}
