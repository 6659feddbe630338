using Quillmoor.Engine;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.rewards;

// Placeholder with the final members; the gems work fills it in.
public class GemsController : Component
{
    public static GemsController instance = null!;

    protected override void Awake() => instance = this;

    public void changeAmount(int quantity) => PlayerDataController.player.gems += quantity;
    public void changeAmountNoPrefs(int quantity) => PlayerDataController.player.gems += quantity;
    public int getAmount() => PlayerDataController.player.gems;
    public void useGems(useGemsRequest req, Action success) { }
}
