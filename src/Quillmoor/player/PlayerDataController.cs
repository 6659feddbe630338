using Quillmoor.Engine;
using Quillmoor.Wire;

namespace Quillmoor.player;

// Placeholder with the final members; the player record work fills it in.
public class PlayerDataController : Component
{
    public static PlayerDataController instance = null!;
    public static PlayerData player = new();
    public static Action OnLoadComplete = () => { };

    protected override void Awake() => instance = this;

    public void setPlayerData(PlayerData data)
    {
        player = data;
        OnLoadComplete();
    }

    public static void Save() { }
}
