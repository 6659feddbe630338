using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.scenes;

/// <summary>Where the game begins: the splash, whose loader brings in the main scene.</summary>
public static class GameStart
{
    public static void Boot(World world)
    {
        var splash = SplashScene.Build(world);
        var loader = splash.AddComponent<SceneLoader>();
        loader.mainScene = MainScene.Build;
        // The main scene's pictures are drawn off the frame loop while the splash plays, and the connection to the
        // backend is opened meanwhile, so that the first status check does not pay for it.
        loader.pictures = Task.Run(MainScene.Prewarm);
        Http.Get("", (_, _) => { });
    }
}
