using System.Collections;
using EventCallbacks;
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.Wire;

namespace Quillmoor.dig;

// Hammers and rocks: three hammers a dig, one refill a dig (an ad or gems), and the rock hint's throttle.
public partial class DigController
{
    public int hammerAmount = 3;
    /// <summary>Hammers spent on rocks since the game started, however they were refilled.</summary>
    public int hammersSpent { get; private set; }
    /// <summary>Game time of the last rock hint or digging activity; 0 = never.</summary>
    public float lastHandRock;

    public void setHammersActive()
    {
        for (int i = 0; i < hammers.transform.childCount; i++)
        {
            var slot = hammers.transform.GetChild(i);
            if (slot.childCount > 0) slot.GetChild(0).gameObject.SetActive(true);
        }
        hammerAmount = 3;
        doneButton.SetActive(false);
    }

    /// <summary>Spends a hammer on a freed rock if one is left; false when the rock stays.</summary>
    public bool useAHammer()
    {
        if (hammerAmount <= 0)
        {
            // An after-hammer check still pending, or the refill already taken: nothing more to offer.
            if (currentRoutines != 0 || boughtHammers) return false;
            if (rockObjects.Count > 0) noHammersPopup.SetActive(true);
            doneButton.SetActive(true);
            return false;
        }
        if (hammerAmount == 3 && !boughtHammers)
            AWS.Instance.RecordEvent("Rocks_Start", "Digsite", PlayerDataController.player.treasuresPlayed, 0, "");
        hammerAmount--;
        hammersSpent++;
        currentRoutines++;
        if (hammerAmount < hammers.transform.childCount)
        {
            var slot = hammers.transform.GetChild(hammerAmount);
            if (slot.childCount > 0) slot.GetChild(0).gameObject.SetActive(false);
        }
        // Other rocks still stand and hammers are left: nothing to decide yet.
        if (hammerAmount != 0 && rockObjects.Count > 1) currentRoutines--;
        else StartCoroutine(checkIfAllDiscovered());
        return true;
    }

    /// <summary>Runs once the broken rock has released what it covered.</summary>
    public IEnumerator checkIfAllDiscovered()
    {
        yield return new WaitForSeconds(1.5f);
        if (foundpieces >= treasures.Count) checkIfCompleted(false);
        else if (!boughtHammers)
        {
            if (rockObjects.Count > 0) noHammersPopup.SetActive(true);
            doneButton.SetActive(true);
        }
        else if (showingChest) doneButton.SetActive(true);
        else DonePressed();
        currentRoutines--;
    }

    public void watchAdForHammers() => AdmostController.instance.waitForAdAndShow(false, () =>
    {
        setHammersActive();
        boughtHammers = true;
        AdmostController.instance.loadAds();
    });

    /// <summary>Pays for three hammers; they come only when the server has confirmed the payment.</summary>
    public void useGemsForHammers()
    {
        if (GemsController.instance.getAmount() < GameConfig.instance.config.hammerCost) return;
        var request = new useGemsRequest { UID = FacebookManager.FBid, hammers = true };
        GemsController.instance.useGems(request, setHammersActive);
        boughtHammers = true;
        doneButton.SetActive(false);
    }

    public void rockDestroyed(GameObject rock)
    {
        rockObjects.Remove(rock);
        lastHandRock = Time.time;
    }

    /// <summary>At most one rock hint per 3.5 s, and none within 3.5 s of digging.</summary>
    public void showHandRock(int square)
    {
        if (lastHandRock != 0 && Time.time <= lastHandRock + 3.5f) return;
        lastHandRock = Time.time;
        new ShowHandEvent(square).FireEvent();
    }

    public void digging() => lastHandRock = Time.time;
}
