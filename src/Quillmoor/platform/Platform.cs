using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>Connects the platform services to a data folder and to the frame loop.</summary>
public static class Platform
{
    /// <summary>Sets the data folder, loads the preferences and makes them write themselves at the end of every frame that changed them.</summary>
    public static void Start(World world, string? dataFolder)
    {
        if (dataFolder != null) Device.SetDataFolder(dataFolder);
        PlayerPrefs.Load(dataFolder);
        LoginSdk.Current = new DesktopLoginSdk(dataFolder);
        Debug.OpenFile(dataFolder);
        world.FrameEnded += PlayerPrefs.Save;
        MainThread.OnError = ex => Debug.LogError(ex.ToString());
    }
}
