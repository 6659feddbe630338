using System.Diagnostics;

namespace Quillmoor.platform;

/// <summary>
/// The desktop's share sheet: a desktop has none, so a share is logged (with the picture's file). The screen is
/// captured by the window, which hands in how; a headless run has none. Links open in the system's browser.
/// </summary>
public sealed class DesktopShareSheet(Func<byte[]?>? capturePng = null) : IShareSheet
{
    /// <summary>The window's picture as PNG bytes; set by the program once its window is open.</summary>
    public Func<byte[]?>? CapturePng { get; set; } = capturePng;

    public void Share(string text, string? imagePath = null) =>
        Debug.Log(imagePath == null ? "Share: " + text : $"Share: {text} ({imagePath})");

    public bool CaptureScreenshot(string path)
    {
        var png = CapturePng?.Invoke();
        if (png == null) return false;
        try
        {
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("screenshot not written: " + ex.Message);
            return false;
        }
    }

    public bool OpenURL(string url)
    {
        if (!ShareSheet.IsWebAddress(url, out var address))
        {
            Debug.LogWarning("not opened, not a web address: " + url);
            return false;
        }
        try
        {
            // The address goes as one argument, never through a shell.
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { address.AbsoluteUri }, UseShellExecute = false };
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("no browser to open " + address.AbsoluteUri + ": " + ex.Message);
            return false;
        }
    }
}
