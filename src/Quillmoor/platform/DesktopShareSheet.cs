using System.Diagnostics;

namespace Quillmoor.platform;

/// <summary>
/// The desktop's share sheet: a desktop has none, so a shared picture is kept in the user's pictures folder (the
/// data folder where there is none, or it cannot be written) and the text goes to the clipboard, for the player to
/// paste wherever they share. The screen is captured, and the clipboard reached, by the window, which hands in how;
/// a headless run has neither. Links open in the system's browser.
/// </summary>
public sealed class DesktopShareSheet(Func<byte[]?>? capturePng = null, Action<string>? copyText = null, string? dataFolder = null) : IShareSheet
{
    /// <summary>The window's picture as PNG bytes; set by the program once its window is open.</summary>
    public Func<byte[]?>? CapturePng { get; set; } = capturePng;

    /// <summary>Puts a text on the system clipboard; null where there is none.</summary>
    public Action<string>? CopyText { get; set; } = copyText;

    /// <summary>Where shared pictures go first; by default the user's pictures folder.</summary>
    public string? PicturesFolder { get; set; } = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);

    public ShareResult Share(string text, string? imagePath = null)
    {
        Debug.Log(imagePath == null ? "Share: " + text : $"Share: {text} ({imagePath})");
        string? saved = null, problem = null;
        if (imagePath != null)
        {
            var name = "Quillmoor-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            foreach (var folder in new[] { PicturesFolder, dataFolder })
            {
                if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
                try
                {
                    var target = Path.Combine(folder, name);
                    File.Copy(imagePath, target, overwrite: true);
                    saved = target;
                    break;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    problem = ex.Message;
                    Debug.LogWarning("shared picture not kept in " + folder + ": " + ex.Message);
                }
            }
            if (saved == null) problem ??= "there is no folder to keep it in";
        }
        var copied = false;
        if (CopyText != null)
        {
            try
            {
                CopyText(text);
                copied = true;
            }
            catch (Exception ex)
            {
                Debug.LogWarning("clipboard not reached: " + ex.Message);
            }
        }
        return new ShareResult(saved, copied, saved == null ? problem : null);
    }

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
