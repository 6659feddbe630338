using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.Tests;

/// <summary>A fresh world for one test: new clocks, empty preferences in memory, a fixed seed, a default player record and the fake ad SDK.</summary>
public static class TestWorld
{
    public static World New(int seed = 1)
    {
        var world = new World();
        PlayerPrefs.Load(null);
        Debug.Quiet = true;
        GameRandom.InitState(seed);
        PlayerDataController.player = new PlayerData();
        PlayerDataController.OnLoadComplete = () => { };
        Screen.SetSize(540, 960);
        AdMediation.Current = new FakeAdMediation();
        // The bus's listener lists are static: objects of an earlier test's world must not hear this one's events.
        EventCallbacks.EventBus.ClearAll();
        return world;
    }
}
