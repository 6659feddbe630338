using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.Tests;

/// <summary>A fresh world for one test: new clocks, the fake platform, a fixed seed and a default player record.</summary>
public static class TestWorld
{
    public static World New(int seed = 1)
    {
        var world = new World();
        Platform.UseTests(world);
        Debug.Quiet = true;
        GameRandom.InitState(seed);
        Screen.SetSize(540, 960);
        return world;
    }

    public static FakeDevice FakeDevice => (FakeDevice)Platform.Services.Device;
    public static FakeHaptics FakeHaptics => (FakeHaptics)Platform.Services.Haptics;
    public static FakePreferenceStore FakePreferences => (FakePreferenceStore)Platform.Services.Preferences;
    public static FakeShareSheet FakeShareSheet => (FakeShareSheet)Platform.Services.ShareSheet;

    /// <summary>The game's real HTTP, against a host of the test's on the loopback address.</summary>
    public static void UseFiles(Uri baseAddress) => Swap(s => s with { Http = new DesktopHttp { BaseAddress = baseAddress } });

    /// <summary>The game's real function client, signing and all, over a transport the test scripts; before the gateway wakes.</summary>
    public static void UseFunctions(HttpClient transport) =>
        Swap(s => s with { CloudFunctions = new DesktopCloudFunctions(BackendEndpoints.OneBase(new Uri("http://backend.test/")), transport) });

    /// <summary>A preference store in that folder, as a new process would load it.</summary>
    public static void UsePreferences(string? folder) => Swap(s => s with { Preferences = new FilePreferenceStore(folder) });

    /// <summary>The desktop's device, with its identifier in that folder.</summary>
    public static void UseDataFolder(string folder) => FakeDevice.SetDataFolder(folder);

    private static void Swap(Func<PlatformServices, PlatformServices> change) => Platform.Install(World.Current!, change(Platform.Services));
}
