namespace Quillmoor.platform;

/// <summary>The native share sheet, screen capture to a PNG file, and opening a web address.</summary>
public interface IShareSheet
{
    /// <summary>Offers a text, with a picture file when one is given, to the apps the player shares with.</summary>
    ShareResult Share(string text, string? imagePath = null);

    /// <summary>Writes what the screen shows as a PNG file; false when there is no screen to capture.</summary>
    bool CaptureScreenshot(string path);

    /// <summary>Opens an http or https address in the browser; any other address is refused (false).</summary>
    bool OpenURL(string url);
}

/// <summary>
/// What became of a share: where a desktop, which has no share sheet, put the picture (null when none was kept),
/// whether the text went to the clipboard, and why not when something failed.
/// </summary>
public sealed record ShareResult(string? PictureSavedTo, bool TextCopied, string? Problem = null);
