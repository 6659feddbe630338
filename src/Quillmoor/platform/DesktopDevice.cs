using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// The desktop's device: a random identifier kept in the data folder, the machine's architecture and system,
/// and reachability from the machine's network state, a backend on the loopback address counting as reachable.
/// </summary>
public class DesktopDevice : IDevice
{
    public const string IdFileName = "device-id";
    private static readonly TimeSpan ReachabilityAge = TimeSpan.FromSeconds(1);

    private readonly Func<Uri> _backend;
    private string? _uniqueIdentifier;
    private readonly Stopwatch _sinceCheck = new();
    private bool _reachable;

    /// <param name="backend">Where the backend lives now; reachability looks at it.</param>
    public DesktopDevice(string? dataFolder, Func<Uri> backend)
    {
        _backend = backend;
        if (dataFolder != null) SetDataFolder(dataFolder);
    }

    public string persistentDataPath { get; private set; } = "";
    public string advertisingIdentifier => "";
    public string deviceModel => "Desktop " + RuntimeInformation.OSArchitecture;
    public string operatingSystem => RuntimeInformation.OSDescription;
    public string version => Device.ApplicationVersion;
    public bool isIOS => false;
    public (int width, int height) screenSize => (Screen.width, Screen.height);

    /// <summary>Asked every few frames by several components, so the answer is kept for a second.</summary>
    public virtual bool internetReachable
    {
        get
        {
            if (!_sinceCheck.IsRunning || _sinceCheck.Elapsed > ReachabilityAge)
            {
                _reachable = Reachable(_backend());
                _sinceCheck.Restart();
            }
            return _reachable;
        }
    }

    /// <summary>A loopback backend is always there; any other needs a network interface that is up.</summary>
    public static bool Reachable(Uri backend)
    {
        if (backend.IsLoopback) return true;
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }

    public string uniqueIdentifier => _uniqueIdentifier ??= LoadOrCreateId();

    public void SetDataFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        persistentDataPath = folder;
        _uniqueIdentifier = null;
    }

    // Kept with a second copy: a damaged identifier would silently make a new guest, and the player's record
    // on the server would be out of reach.
    private string LoadOrCreateId()
    {
        if (persistentDataPath.Length == 0) return NewId();
        var path = Path.Combine(persistentDataPath, IdFileName);
        if (CopiedFile.Read(path, isId) is { } kept) return kept;
        var created = NewId();
        CopiedFile.Write(path, created);
        return created;
    }

    private static bool isId(string text) => text.Length >= 32 && text.All(Uri.IsHexDigit);

    // 122 bits from the system's secure source: a random Guid draws from it as RandomNumberGenerator would, but
    // without loading OpenSSL (some 5 MB of the game's memory) for one number.
    private static string NewId() => Guid.NewGuid().ToString("N");
}
