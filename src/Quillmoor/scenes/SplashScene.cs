using Quillmoor.Engine;

namespace Quillmoor.scenes;

// Placeholder: the splash content (title art and its animation) comes with the desktop work.
public static class SplashScene
{
    public static GameObject Build(World world) => new("Splash");
}
