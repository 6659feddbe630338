using System.Collections;
using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>
/// Shares what the player sees: the screen captured to a PNG in the data folder, handed with a text and the install
/// link to the platform's share sheet. The player is told where the picture went, or why it could not be shared.
/// </summary>
public class ShareScript : Component
{
    public static ShareScript instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<ShareScript> _instanceInWorld = new(() => null!);

    public string ScreenshotName = "screenshot.png";

    /// <summary>The install link added to every shared text; a setting.</summary>
    public string shareLink = "https://www.orvane.com/quillmoor/install";

    /// <summary>How long a capture may take to appear before the player is told it failed.</summary>
    public float captureWaitSeconds = 3f;

    public Toast? toast;

    public string url => shareLink;
    public float width => Screen.width;
    public float height => Screen.height;

    private string screenshotPath => Path.Combine(Device.persistentDataPath, ScreenshotName);

    protected override void Awake() => instance = this;

    public void ShareScreenshotWithText(string text)
    {
        var path = screenshotPath;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            tell("The picture could not be made: " + ex.Message);
            return;
        }
        StartCoroutine(captureAndShare(path, text + " " + url));
    }

    public void ShareWithTextOnly(string text) => report(ShareSheet.Share(text));

    public void Screenshot()
    {
        var path = screenshotPath;
        StartCoroutine(captureAndShare(path, "Test text"));
    }

    /// <summary>Deletes every picture the game saved in its data folder.</summary>
    public void Clear_SavedScreenShots()
    {
        foreach (var file in Directory.EnumerateFiles(Device.persistentDataPath, "*.png"))
        {
            try { File.Delete(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Debug.LogWarning("not deleted: " + ex.Message); }
        }
    }

    private IEnumerator captureAndShare(string path, string body)
    {
        // The frame is captured once it is drawn.
        yield return new WaitForEndOfFrame();
        var captured = ShareSheet.CaptureScreenshot(path);
        Debug.Log("Entered delayedShare");
        // A capture that never appears (no screen, a full disk) is reported rather than waited for forever.
        float waited = 0;
        while (!File.Exists(path))
        {
            if (!captured || waited >= captureWaitSeconds)
            {
                tell("There is no screen picture to share here.");
                yield break;
            }
            yield return new WaitForSecondsRealtime(0.05f);
            waited += 0.05f;
        }
        report(ShareSheet.Share(body, path));
    }

    private void report(ShareResult r)
    {
        var copied = r.TextCopied ? " The share text is on the clipboard." : "";
        // The file's name and its folder as words of their own, so that a line breaks between them, not inside one.
        if (r.PictureSavedTo != null)
            tell("Picture saved as " + Path.GetFileName(r.PictureSavedTo) + " in " + Path.GetDirectoryName(r.PictureSavedTo) + "." + copied);
        else if (r.Problem != null) tell("The picture could not be saved: " + r.Problem + "." + copied);
        else tell(r.TextCopied ? "The share text is on the clipboard." : "Shared.");
    }

    private void tell(string text)
    {
        Debug.Log(text);
        toast?.show(text);
    }
}
