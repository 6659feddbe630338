namespace Quillmoor.platform;

/// <summary>The game's way into the installed share sheet, screen capture and link opening.</summary>
public static class ShareSheet
{
    private static IShareSheet Current => Platform.Services.ShareSheet;

    public static ShareResult Share(string text, string? imagePath = null) => Current.Share(text, imagePath);
    public static bool CaptureScreenshot(string path) => Current.CaptureScreenshot(path);
    public static bool OpenURL(string url) => Current.OpenURL(url);

    /// <summary>Only web addresses are opened: a link from a message or a setting never starts a program or opens a file.</summary>
    public static bool IsWebAddress(string url, out Uri address) =>
        Uri.TryCreate(url, UriKind.Absolute, out address!) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);
}
