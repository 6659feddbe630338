using Quillmoor.backend;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Server;
using Quillmoor.Tests.flow;

namespace Quillmoor.Tests.EndToEnd;

/// <summary>The game booted while its own server is still starting, as the program boots it.</summary>
public class StartUpTests
{
    [Fact]
    public async Task The_main_scene_waits_for_a_server_still_starting_then_plays_against_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = TestWorld.New(7);
            var starting = new TaskCompletionSource<BackendEndpoints>();
            // The start itself is work in flight that the frames must not wait for.
            using var network = new LockStep(world, held: () => starting.Task.IsCompleted ? 0 : 1);
            Platform.UseBenchmarks(world, Path.Combine(folder, "game"));
            PlayerPrefs.SetInt("hasSeenGDPR", 1);
            GameStart.Boot(world, starting.Task);
            var loader = world.Roots.Select(r => r.GetComponent<SceneLoader>()).Single(l => l != null)!;
            // The pictures are drawn on another thread; once they are there, only the server is missing.
            await loader.pictures!.WaitAsync(TimeSpan.FromSeconds(60));

            // The splash plays on; the main scene, whose first calls would go nowhere, is not built yet.
            Assert.False(network.RunUntil(() => LoadingController.instance != null, 4), "the main scene was built before the server was up");

            await using var server = await QuillmoorServer.StartAsync(Path.Combine(folder, "server"));
            starting.SetResult(BackendEndpoints.OneBase(server.BaseAddress));
            Assert.True(network.RunUntil(() => LoadingController.instance is { IsDestroyed: false } l && l.lobby.activeSelf, 30), "the lobby did not come");
            Assert.Equal(server.BaseAddress, Platform.Services.Http.BaseAddress);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
