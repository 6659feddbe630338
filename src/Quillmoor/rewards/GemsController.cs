using System.Collections;
using System.Globalization;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.rewards;

/// <summary>
/// The gem counter. Gems won are credited here at once; gems spent are never taken off on the device: the
/// server's reply to a gem request carries the new balance, and only then does the purchase complete.
/// </summary>
public class GemsController : Component
{
    public const string WonKey = PrefKeys.GemsWonLastTreasure;

    public static GemsController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }

    private static readonly PerWorld<GemsController> _instanceInWorld = new(() => null!);
    public Text textAmount = null!;
    public string useGemsFunction = "Quillmoor-useGems";
    /// <summary>The success action of the latest request; a reply to an earlier one runs it too.</summary>
    public Action? successCallback;
    /// <summary>What the latest request does when the server refuses it, after the error popup.</summary>
    public Action failCallback = () => { };

    protected override void Awake()
    {
        instance = this;
        PlayerDataController.OnLoadComplete += refreshAmount;
    }

    // The do-nothing handler it started with stays, so this never empties it.
    protected override void OnDestroy() => PlayerDataController.OnLoadComplete = (PlayerDataController.OnLoadComplete - refreshAmount)!;

    public void refreshAmount()
    {
        // A hidden counter cannot count; it must still read right when it is shown again.
        if (!gameObject.activeInHierarchy) textAmount.text = grouped(PlayerDataController.player.gems);
        else StartCoroutine(NewAmount(PlayerDataController.player.gems));
    }

    /// <summary>Counts the label to the new balance: 30 even steps for big rises, one per gem for small ones, at once otherwise.</summary>
    public IEnumerator NewAmount(int newAmount)
    {
        int current = shownAmount();
        Debug.Log("New gems amount, old =  " + current + "new + " + newAmount);
        int difference = newAmount - current;
        if (difference >= 31)
        {
            int step = difference / 31;
            for (int i = 0; i < 30; i++)
            {
                current += step;
                textAmount.text = grouped(current);
                yield return new WaitForSecondsRealtime(1f / 31);
            }
        }
        else
        {
            for (int i = 1; i < difference; i++)
            {
                current += 1;
                textAmount.text = grouped(current);
                yield return new WaitForSecondsRealtime(1f / difference);
            }
        }
        textAmount.text = grouped(newAmount);
    }

    /// <summary>Credits gems won in a dig; the server hears of them with the next treasure request.</summary>
    public void changeAmount(int quantity)
    {
        changeAmountNoPrefs(quantity);
        PlayerPrefs.SetInt(WonKey, PlayerPrefs.GetInt(WonKey, 0) + quantity);
    }

    /// <summary>Credits gems the server learns of by another route (chest and lucky-chest prizes).</summary>
    public void changeAmountNoPrefs(int quantity)
    {
        PlayerDataController.player.gems += quantity;
        PlayerDataController.Save();
        if (quantity > 1) refreshAmount();
        else textAmount.text = PlayerDataController.player.gems.ToString(CultureInfo.InvariantCulture);
    }

    public int getAmount() => PlayerDataController.player.gems;

    /// <summary>True while a purchase waits for the server's answer.</summary>
    public bool spending { get; private set; }

    public void useGems(useGemsRequest req, Action success, Action? failed = null)
    {
        spending = true;
        successCallback = success;
        failCallback = failed ?? (() => { });
        // A purchase may spend what the open dig has found and not yet claimed; the server caps it by the dig.
        if (!req.luckyChest) req.gems = PlayerPrefs.GetInt("GemsWonLastTreasure", 0);
        // Screens previewed without a server have no gateway: the request fails as an unanswered one would.
        if (AWS.Instance == null)
        {
            useGemsReturned("no backend", new useGemsResponse());
            return;
        }
        AWS.Instance.CallLambdaFunctionWithTypedCallback<useGemsResponse>(useGemsFunction, req, useGemsReturned);
    }

    public void useGemsReturned(string? err, useGemsResponse response)
    {
        spending = false;
        if (!string.IsNullOrEmpty(err))
        {
            Debug.Log("useGems refused: " + err);
            PopupsManager.showError();
            failCallback();
            return;
        }
        PlayerDataController.player.gems = response.gems;
        refreshAmount();
        successCallback?.Invoke();
    }

    private int shownAmount() =>
        int.TryParse(textAmount.text, NumberStyles.Integer | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out int shown) ? shown : 0;

    private static string grouped(int amount) => amount.ToString("#,##0", CultureInfo.InvariantCulture);
}
