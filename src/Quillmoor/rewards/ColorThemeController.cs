using Quillmoor.Engine;

namespace Quillmoor.rewards;

// Placeholder with the final members; the colour themes work fills it in.
public class ColorThemeController : Component
{
    public static ColorThemeController instance = null!;

    protected override void Awake() => instance = this;

    public void sendEvent() { }
}
