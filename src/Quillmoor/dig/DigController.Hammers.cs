using Quillmoor.Engine;

namespace Quillmoor.dig;

// Placeholder for hammers and rocks; the game loop work fills it in.
public partial class DigController
{
    public int hammerAmount = 3;
    public float lastHandRock;

    public void setHammersActive() { hammerAmount = 3; }
    public bool useAHammer() { if (hammerAmount <= 0) return false; hammerAmount--; return true; }
    public void rockDestroyed(GameObject rock) { rockObjects.Remove(rock); lastHandRock = Time.time; }
    public void showHandRock(int square) { }
    public void digging() => lastHandRock = Time.time;
}
