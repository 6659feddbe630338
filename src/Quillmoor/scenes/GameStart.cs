using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.scenes;

/// <summary>Where the game begins: the splash, whose loader brings in the main scene.</summary>
public static class GameStart
{
    /// <param name="backend">
    /// The backend still being started (the game's own server): the splash plays meanwhile, and the main scene, whose
    /// first calls go to it, is built only once its endpoints are in place. Without it the endpoints are set already.
    /// </param>
    public static void Boot(World world, Task<BackendEndpoints>? backend = null)
    {
        var splash = SplashScene.Build(world);
        var loader = splash.AddComponent<SceneLoader>();
        loader.mainScene = MainScene.Build;
        // The main scene's pictures are drawn off the frame loop while the splash plays, and the connection to the
        // backend is opened meanwhile, so that the first status check does not pay for it.
        loader.pictures = Task.Run(MainScene.Prewarm);
        if (backend == null)
        {
            Http.Get("", (_, _) => { });
            return;
        }
        // Set on the frame loop, so that nothing built after it can see the endpoints missing.
        var connected = new TaskCompletionSource();
        MainThread.WhenDone(world, backend, t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            Platform.SetBackend(t.Result);
            Http.Get("", (_, _) => { });
            connected.SetResult();
        });
        loader.backend = connected.Task;
    }
}
