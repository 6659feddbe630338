using Quillmoor.backend;
using Quillmoor.Engine;

namespace Quillmoor.scenes;

/// <summary>Where the game begins: the splash, whose loader brings in the main scene.</summary>
public static class GameStart
{
    public static void Boot(World world)
    {
        var splash = SplashScene.Build(world);
        splash.AddComponent<SceneLoader>().mainScene = MainScene.Build;
    }
}
