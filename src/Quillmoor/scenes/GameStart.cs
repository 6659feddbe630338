using Quillmoor.Engine;

namespace Quillmoor.scenes;

// Placeholder: the start-up work builds the splash, then the main scene, from here.
public static class GameStart
{
    public static void Boot(World world) => SplashScene.Build(world);
}
