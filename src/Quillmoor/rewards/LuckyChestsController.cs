using Quillmoor.Engine;

namespace Quillmoor.rewards;

// Placeholder with the final members; the lucky chests work fills it in.
public class LuckyChestsController : Component
{
    public static LuckyChestsController instance = null!;

    protected override void Awake() => instance = this;

    public void startChests() { }
}
