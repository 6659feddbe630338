using Quillmoor.Engine;
using Quillmoor.Wire;

namespace Quillmoor.backend;

// Placeholder with the final members; the remote-configuration work fills it in.
public class GameConfig : Component
{
    public static GameConfig instance = null!;
    public int tries;
    public bool loaded;
    public gameConfig config = new();

    protected override void Awake() => instance = this;
}
