using Quillmoor.Engine;
using Quillmoor.player;

namespace Quillmoor.rewards;

// Placeholder with the final members; the keys work fills it in.
public class KeysController : Component
{
    public static KeysController instance = null!;
    public GameObject Key1 = null!, Key2 = null!, Key3 = null!;
    public int collectedKeys;

    protected override void Awake() => instance = this;

    public GameObject nextKey() => collectedKeys == 0 ? Key1 : collectedKeys == 1 ? Key2 : Key3;
    public void AddedKey() { collectedKeys++; PlayerDataController.player.keys = collectedKeys; }
    public bool GotAllKeys() => collectedKeys > 2;
    public void resetKeys() { collectedKeys = 0; PlayerDataController.player.keys = 0; }
}
