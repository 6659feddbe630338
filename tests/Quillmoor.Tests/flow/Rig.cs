using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.Tests.flow;

/// <summary>
/// A few start-up components on their own, without the rest of the scene: the remote files on a local host, a
/// scripted backend behind a gateway, and a loading controller with bare screens.
/// </summary>
internal sealed class Rig : IDisposable
{
    public readonly World World = TestWorld.New();
    public readonly FileHost Files = new();
    public readonly ScriptedBackend Backend = new();
    public readonly GameObject Root;
    public readonly AWS Aws;
    public readonly LoadingController Loading;

    public Rig()
    {
        TestWorld.UseFiles(Files.BaseAddress);
        TestWorld.UseFunctions(Backend.Client);
        AWS.OnTokenSaved = () => { };
        // Inactive while it is wired, as a scene is.
        Root = new GameObject("Rig");
        Root.SetActive(false);
        Aws = Root.AddComponent<AWS>();
        Loading = Root.AddComponent<LoadingController>();
        Loading.loadingScreen = new GameObject("LoadingScreen", Root.transform);
        Loading.lobby = new GameObject("Lobby", Root.transform);
        Loading.loadingBar = new GameObject("Bar", Root.transform).AddComponent<Image>();
    }

    public T Add<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = new GameObject(typeof(T).Name, Root.transform).AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    public Rig Start()
    {
        Root.SetActive(true);
        return this;
    }

    /// <summary>Runs frames, a millisecond apart in wall time, until the condition holds or the limit passes.</summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            World.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for a stretch of wall time, for what must not happen.</summary>
    public void RunWall(double wallSeconds) => RunUntil(() => false, wallSeconds);

    public void Dispose()
    {
        GameHarness.Drain(World);
        Files.Dispose();
    }
}
