using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;

namespace Quillmoor.scenes;

/// <summary>
/// What the window shows when the game's own server cannot open the data folder's database (damaged, of a newer
/// version, unreadable): the splash would otherwise wait for it for ever. The file is left as it was.
/// </summary>
public static class StartFailed
{
    public const string Title = "CANNOT OPEN SAVE";

    public static string Message(string dataDir) =>
        $"Quillmoor could not open the saved game in {Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)))}. Nothing in it was changed; the reason is in quillmoor.log there.";

    public static GameObject Show(string dataDir)
    {
        var root = new GameObject("StartFailed");
        root.transform.sizeDelta = new Vector2(Screen.ReferenceWidth, Screen.canvasHeight);
        var screen = PopupScenes.Blocking(root.transform, "StartFailedScreen", Title, Message(dataDir), Art.LargeLock);
        screen.SetActive(true);
        return screen;
    }
}
