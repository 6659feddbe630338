using System.Diagnostics;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.player;

/// <summary>The real gateway talking to scripted backend functions, for tests that check what reaches the backend.</summary>
internal sealed class Gateway
{
    public readonly ScriptedBackend Backend = new();
    private readonly World _world;

    public Gateway(World world)
    {
        _world = world;
        // Events carry the device id, which lives in the data folder.
        SaveFiles.useDataFolder();
        var go = new GameObject("Gateway");
        go.SetActive(false);
        TestWorld.UseFunctions(Backend.Client);
        go.AddComponent<AWS>();
        go.SetActive(true);
    }

    public List<EventInfo> Events(string name) =>
        Backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>).Where(e => e.eventDescription == name).ToList();

    /// <summary>Runs frames until the condition holds; replies come back on other threads, so this waits on the wall clock.</summary>
    public void Settle(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _world.Frame();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the backend did not answer");
    }
}
