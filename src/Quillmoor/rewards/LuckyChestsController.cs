using System.Collections;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.rewards;

/// <summary>
/// Three keys lead here after a dig. The chest game itself is not in this build yet: a short card, then the
/// keys are spent and the outcome (nothing won) is reported; the next board comes once the server confirms.
/// </summary>
public class LuckyChestsController : Component
{
    public static LuckyChestsController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<LuckyChestsController> _instanceInWorld = new(() => null!);
    public GameObject? luckyChestsPopup;
    public float cardSeconds = 2f;

    protected override void Awake() => instance = this;

    public void startChests()
    {
        PlayerPrefs.SetInt("GemsLuckyChests", 0);
        PlayerPrefs.SetInt("FoundThemeLuckyChests", 0);
        PlayerPrefs.SetInt("ThemeLuckyChests", -1);
        luckyChestsPopup?.SetActive(true);
        AWS.Instance.RecordEvent("Lucky_Chests_Start", "Lucky Chests", PlayerDataController.player.treasuresPlayed, 0, "");
        StartCoroutine(waitAndExit());
    }

    private IEnumerator waitAndExit()
    {
        yield return new WaitForSeconds(cardSeconds);
        KeysController.instance.resetKeys();
        var report = new useGemsRequest
        {
            UID = FacebookManager.FBid,
            luckyChest = true,
            foundTheme = PlayerPrefs.GetInt("FoundThemeLuckyChests", 0) == 1,
            theme = PlayerPrefs.GetInt("ThemeLuckyChests", -1),
            gems = PlayerPrefs.GetInt("GemsLuckyChests", 0),
        };
        GemsController.instance.useGems(report, DigController.instance.newTreasureAfterLuckyChests);
        yield return new WaitForSeconds(1.5f);
        luckyChestsPopup?.SetActive(false);
        AWS.Instance.RecordEvent("Lucky_Chests_Finish", "Lucky Chests", PlayerDataController.player.treasuresPlayed, 0, "");
    }
}
