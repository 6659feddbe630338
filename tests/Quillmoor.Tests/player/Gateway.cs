using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.player;

/// <summary>The real gateway talking to scripted backend functions, for tests that check what reaches the backend.</summary>
internal sealed class Gateway
{
    public readonly ScriptedBackend Backend = new();
    private readonly LockStep _network;

    public Gateway(World world)
    {
        _network = new LockStep(world, () => Backend.Held);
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

    /// <summary>Runs frames until the condition holds, each frame ending once the replies on their way are in.</summary>
    public void Settle(Func<bool> done) => Assert.True(_network.RunUntil(done, 60), "the backend did not answer");
}
