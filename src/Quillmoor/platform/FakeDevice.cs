namespace Quillmoor.platform;

/// <summary>The desktop's device with reachability that a test sets.</summary>
public sealed class FakeDevice(string? dataFolder = null) : DesktopDevice(dataFolder, () => new Uri("http://127.0.0.1/"))
{
    public bool reachable = true;
    public override bool internetReachable => reachable;
}
