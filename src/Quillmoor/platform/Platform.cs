using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// The composition root: the one place that makes the platform services and installs a set. The desktop program,
/// a headless run, the tests and the benchmarks each choose theirs in one call; game code then reaches the
/// platform only through the interfaces of <see cref="Services"/> (or the static ways in named after them).
/// A new platform kind adds its interface to <see cref="PlatformServices"/> and one line to each set below.
/// </summary>
public static class Platform
{
    /// <summary>The current world's set; until one is installed, fakes in memory.</summary>
    public static PlatformServices Services
    {
        get => _servicesInWorld.Value;
        private set => _servicesInWorld.Value = value;
    }

    private static readonly PerWorld<PlatformServices> _servicesInWorld = new(Fakes);

    /// <summary>The desktop program with its window, which hands in how to capture itself as a PNG.</summary>
    public static PlatformServices UseDesktop(World world, string dataFolder, Func<byte[]?> capturePng, Action<string>? copyText = null) =>
        Install(world, Desktop(dataFolder, capturePng, copyText));

    /// <summary>A run without a window: the desktop's services, with no screen to capture.</summary>
    public static PlatformServices UseHeadless(World world, string dataFolder) => Install(world, Desktop(dataFolder, null));

    /// <summary>The benchmarks: the desktop's services, the log kept in memory so that writing it costs nothing.</summary>
    public static PlatformServices UseBenchmarks(World world, string? dataFolder) =>
        Install(world, Desktop(dataFolder, null) with { Log = new FakeLog() });

    /// <summary>Tests: every service a fake in memory.</summary>
    public static PlatformServices UseTests(World world) => Install(world, Fakes());

    public static PlatformServices Desktop(string? dataFolder, Func<byte[]?>? capturePng, Action<string>? copyText = null)
    {
        if (dataFolder != null) Directory.CreateDirectory(dataFolder);
        var http = new DesktopHttp();
        return new PlatformServices
        {
            Preferences = new FilePreferenceStore(dataFolder),
            Device = new DesktopDevice(dataFolder, () => http.BaseAddress),
            Http = http,
            CloudFunctions = new DesktopCloudFunctions(BackendEndpoints.OneBase(http.BaseAddress)),
            Haptics = new DesktopHaptics(),
            ShareSheet = new DesktopShareSheet(capturePng, copyText, dataFolder),
            Log = new DesktopLog(dataFolder),
            AdMediation = new DesktopAdMediation(),
            LoginSdk = new DesktopLoginSdk(dataFolder),
            PushMessaging = new DesktopPushMessaging(dataFolder),
        };
    }

    public static PlatformServices Fakes() => new()
    {
        Preferences = new FakePreferenceStore(),
        Device = new FakeDevice(),
        Http = new FakeHttp(),
        CloudFunctions = new FakeCloudFunctions(),
        Haptics = new FakeHaptics(),
        ShareSheet = new FakeShareSheet(),
        Log = new FakeLog(),
        AdMediation = new FakeAdMediation(),
        LoginSdk = new FakeLoginSdk(),
        PushMessaging = new FakePushMessaging(),
    };

    /// <summary>Makes a set current for a world: the preferences write themselves at the end of every frame that changed them, and faults on the loop go to the log.</summary>
    public static PlatformServices Install(World world, PlatformServices services)
    {
        if (!ReferenceEquals(Services.Log, services.Log) && Services.Log is IDisposable old) old.Dispose();
        Services = services;
        if (!ReferenceEquals(_hooked, world))
        {
            _hooked = world;
            world.FrameEnded += () => Services.Preferences.Save();
            MainThread.OnError = ex => Debug.LogError(ex.ToString());
            Faults.Report = Debug.LogError;
        }
        if (!_watchingThreads)
        {
            // A fault on another thread (a request's task, a timer) is written to the log before anything else happens.
            _watchingThreads = true;
            AppDomain.CurrentDomain.UnhandledException += (_, e) => Debug.LogError("unhandled on another thread: " + e.ExceptionObject);
            TaskScheduler.UnobservedTaskException += (_, e) =>
            {
                Debug.LogError("unobserved in a task: " + e.Exception);
                e.SetObserved();
            };
        }
        return services;
    }

    private static World? _hooked;
    private static bool _watchingThreads;

    /// <summary>Points the remote files and the functions at a backend.</summary>
    public static void SetBackend(BackendEndpoints endpoints)
    {
        Services.Http.BaseAddress = endpoints.Files;
        Services.CloudFunctions.Endpoints = endpoints;
    }

}
