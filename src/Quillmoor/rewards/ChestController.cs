using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.rewards;

/// <summary>
/// The chest popup: a rewarded video opens the chest, which pays a handful of gems. What it paid goes into the
/// ledger and reaches the server with the next treasure request. The dig waits while the popup is open.
/// </summary>
public class ChestController : Component
{
    public static ChestController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<ChestController> _instanceInWorld = new(() => null!);
    public GameObject? chestFoundPopup;
    public GameObject? chestUI, gemsUI;
    public Text? gemsText;
    public int amountGems;

    protected override void Awake() => instance = this;

    public void chestFound()
    {
        chestUI?.SetActive(true);
        gemsUI?.SetActive(false);
        amountGems = 5 * GameRandom.Range(1, Math.Max(1, GameConfig.instance.config.chestAmountGems) + 1);
        if (gemsText != null) gemsText.text = "FOUND " + amountGems + " GEMS!";
        chestFoundPopup?.SetActive(true);
    }

    /// <summary>The open button.</summary>
    public void unlock() => AdmostController.instance.waitForAdAndShow(false, () =>
    {
        showPrize();
        AdmostController.instance.loadAds();
    });

    public void showPrize()
    {
        PlayerPrefs.SetInt("ChestsFoundLastTreasure", PlayerPrefs.GetInt("ChestsFoundLastTreasure", 0) + 1);
        chestUI?.SetActive(false);
        gemsUI?.SetActive(true);
        PlayerPrefs.SetInt("ChestGemsLastTreasure", amountGems);
    }

    /// <summary>The take button of the gems view.</summary>
    public void skippedMultiplyGems()
    {
        GemsController.instance.changeAmountNoPrefs(amountGems);
        PlayerPrefs.SetInt("ChestGemsLastTreasure", amountGems);
        chestFoundPopup?.SetActive(false);
    }

    /// <summary>Leaves the chest closed; nothing is paid.</summary>
    public void close() => chestFoundPopup?.SetActive(false);
}
