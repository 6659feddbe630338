using Quillmoor.Engine;

namespace Quillmoor.rewards;

// Placeholder with the final members; the chest reward work fills it in.
public class ChestController : Component
{
    public static ChestController instance = null!;
    public GameObject? chestFoundPopup;

    protected override void Awake() => instance = this;

    public void chestFound() => chestFoundPopup?.SetActive(true);
}
