using Quillmoor.Engine;
using Quillmoor.player;

namespace Quillmoor.rewards;

// Placeholder with the final members; the money work fills it in.
public class MoneyController : Component
{
    public static MoneyController instance = null!;
    public bool showMoney;

    protected override void Awake() => instance = this;

    public void changeAmount(float quantity) => PlayerDataController.player.money += quantity;
    public float getAmount() => PlayerDataController.player.money;
    public void canShowMoney(bool show) => showMoney = show;
}
