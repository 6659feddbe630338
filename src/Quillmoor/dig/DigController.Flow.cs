namespace Quillmoor.dig;

// Placeholder for the dig flow; the game loop work fills it in.
public partial class DigController
{
    public string nextTreasureFunction = "Quillmoor-nextTreasure";
    public float gettingTreasureTime;

    public void getNextTreasure() { }
    public void startNewTreasure() => getNextTreasure();
    public bool showingAdBeforeTreasure() => false;
    public void checkIfCompleted(bool fromChest) { }
    public void DonePressed() { }
    public void claimGems() => getNextTreasure();
    public void claimDoubleGems() { }
    public void newTreasureAfterLuckyChests() => newTreasure(current);
    public void chestAppeared() => showingChest = true;
    public void chestDestroyed() { chest = null; showingChest = false; }
    public void PieceFound() { foundpieces++; checkIfCompleted(false); }
    /// <summary>Starts the wait that completes the dig once the chest popup closes.</summary>
    public void startChestWait() { }
}
