using System.Collections;
using System.Globalization;
using Quillmoor.ads;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;

namespace Quillmoor.rewards;

/// <summary>
/// Money amounts as the player reads them: two decimals, with whole amounts shown bare (5, 0.20, 12.50).
/// The labels are read back as numbers, so writing and reading use the one culture.
/// </summary>
public static class MoneyText
{
    public static string Format(float amount) => amount.ToString("0.#0", CultureInfo.InvariantCulture).Replace(".00", "");

    /// <summary>An amount as a money label shows it: the player's currency symbol, then the amount.</summary>
    public static string Show(float amount) => (CurrencyController.instance?.getCurrencySymbol() ?? "") + Format(amount);

    /// <summary>Reads a label written by <see cref="Format"/> or <see cref="Show"/>; a leading symbol is skipped.</summary>
    public static float Parse(string text)
    {
        int start = 0;
        while (start < text.Length && !char.IsAsciiDigit(text[start]) && text[start] is not ('-' or '.')) start++;
        return float.TryParse(text.AsSpan(start), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0f;
    }
}

/// <summary>The real-money counter, and the switch that shows or hides every real-money feature.</summary>
public class MoneyController : Component
{
    public const string WonKey = PrefKeys.MoneyWonLastTreasure;
    public const string PopupKey = PrefKeys.MoneyPopup;
    /// <summary>Where the rising label rests, under the counter.</summary>
    public const float AnimationRestY = -35f;

    public static MoneyController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }

    private static readonly PerWorld<MoneyController> _instanceInWorld = new(() => null!);
    public Text textAmount = null!;
    public Text moneyAnimation = null!;
    public GameObject? moneyInfo, settingsCashout, settingsDisclaimer, loadingDisclaimer, logInScreenDisclaimer, moneyPopup;
    public bool showMoney;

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
        if (!gameObject.activeInHierarchy) textAmount.text = MoneyText.Show(PlayerDataController.player.money);
        else StartCoroutine(NewAmount(PlayerDataController.player.money));
    }

    /// <summary>Always twenty steps, even for no change, so every refresh reads the same.</summary>
    public IEnumerator NewAmount(float newAmount)
    {
        float current = MoneyText.Parse(textAmount.text);
        float step = (newAmount - current) / 21;
        for (int i = 0; i < 20; i++)
        {
            current += step;
            textAmount.text = MoneyText.Show(current);
            yield return new WaitForSeconds(1f / 21);
        }
        textAmount.text = MoneyText.Show(newAmount);
    }

    public void changeAmount(float quantity)
    {
        // Credits are whole cents, halves to even, so the device and the server add up alike.
        float amount = (float)Math.Round((double)quantity, 2, MidpointRounding.ToEven);
        PlayerDataController.player.money += amount;
        PlayerDataController.Save();
        refreshAmount();
        PlayerPrefs.SetFloat(WonKey, PlayerPrefs.GetFloat(WonKey, 0f) + amount);
        if (showMoney) CurrencyController.instance?.showPopupIfNull(null);
        StartCoroutine(newAmountAnimation(amount));
    }

    public float getAmount() => PlayerDataController.player.money;

    public void canShowMoney(bool show)
    {
        showMoney = show;
        foreach (var o in new[] { moneyInfo, settingsCashout, settingsDisclaimer, loadingDisclaimer, logInScreenDisclaimer })
            o?.SetActive(show);
        if (show && !PlayerPrefs.HasKey(PopupKey))
        {
            moneyPopup?.SetActive(true);
            PlayerPrefs.SetInt(PopupKey, 1);
        }
    }

    /// <summary>"+amount" rises from the counter and fades, then waits hidden at its resting place.</summary>
    public IEnumerator newAmountAnimation(float amount)
    {
        moneyAnimation.text = "+" + MoneyText.Show(amount);
        moneyAnimation.gameObject.SetActive(true);
        var rise = moneyAnimation.transform.DOLocalMoveY(-60f, 1.2f);
        yield return new WaitForSeconds(0.7f);
        var fade = moneyAnimation.DOFade(0f, 0.5f);
        yield return new WaitForSeconds(0.5f);
        // Our own tweens may still be due their last step this frame; they must not undo the reset.
        rise.Kill();
        fade.Kill();
        moneyAnimation.gameObject.SetActive(false);
        moneyAnimation.transform.DOLocalMoveY(AnimationRestY, 0f);
        moneyAnimation.DOFade(1f, 0f);
    }

    public void testanimation() => StartCoroutine(newAmountAnimation(5));
    public void testanimation2() => StartCoroutine(newAmountAnimation(0.2f));
}
