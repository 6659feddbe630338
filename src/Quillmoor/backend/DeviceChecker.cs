using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.backend;

/// <summary>What analytics and the check-in say about the device; empty texts until the checker has an answer.</summary>
public readonly record struct DeviceInfo(string Idfa, string Model, string OS);

/// <summary>Finds the advertising identifier, the device model and the operating system once, at start.</summary>
public class DeviceChecker : Component
{
    public DeviceInfo DeviceInfo { get; private set; } = new("", "", "");

    // A desktop has no advertising identifier to ask for, so the answer comes at once without one.
    protected override void Start() => DeviceInfo = new DeviceInfo("", Device.deviceModel, Device.operatingSystem);
}
