/*
 * Records each call's arguments in public lists for a test to read back; only a capture touches
 * the disk.
 */
namespace Quillmoor.platform;

/// <summary>Keeps what was shared, captured and opened, for tests; capture writes a one-pixel PNG.</summary>
public sealed class FakeShareSheet : IShareSheet
{
    public readonly List<(string text, string? imagePath)> Shared = new();
    public readonly List<string> Captured = new();
    public readonly List<string> Opened = new();

    public ShareResult Share(string text, string? imagePath = null)
    {
        Shared.Add((text, imagePath));
        // Reports the caller's own path as the saved picture and the text as copied, though no
        // clipboard is used.
        return new ShareResult(imagePath, true);
    }

    public bool CaptureScreenshot(string path)
    {
        // Recorded before the write, so a path that cannot be written is still listed when the
        // exception reaches the caller.
        Captured.Add(path);
        File.WriteAllBytes(path, OnePixelPng);
        return true;
    }

    public bool OpenURL(string url)
    {
        if (!ShareSheet.IsWebAddress(url, out _)) return false;
        Opened.Add(url);
        return true;
    }

    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
}
