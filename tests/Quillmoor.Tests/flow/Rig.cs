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
    private readonly LockStep _network;

    public Rig()
    {
        _network = new LockStep(World, () => Backend.Held);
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

    /// <summary>Runs frames until the condition holds; false when that many seconds of game time came first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 120) => _network.RunUntil(condition, seconds);

    /// <summary>Runs frames covering that much game time, for what must not happen.</summary>
    public void RunFor(double seconds) => World.RunFor(seconds);

    /// <summary>Runs frames until the replies on their way, and those they led to, have all been handed over.</summary>
    public void Settle() => _network.Settle();

    public void Dispose()
    {
        _network.Dispose();
        Files.Dispose();
    }
}
