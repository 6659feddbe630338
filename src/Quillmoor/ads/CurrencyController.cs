using System.Collections;
using Quillmoor.Engine;

namespace Quillmoor.ads;

// Only what the money counter and the dig flow need so far; currency selection itself comes later.
public class CurrencyController : Component
{
    public static CurrencyController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<CurrencyController> _instanceInWorld = new(() => null!);
    public string? currentCurrency = "";
    public GameObject? currenciesPopup;
    public Action? runAfter;

    protected override void Awake() => instance = this;

    public string? getCurrency() => currentCurrency;
    public void setCurrency(string? currency) => currentCurrency = string.IsNullOrEmpty(currency) ? null : currency;

    /// <summary>With no currency known, asks for one half a second later and runs <paramref name="after"/> once the popup closes; otherwise runs it at once.</summary>
    public void showPopupIfNull(Action? after)
    {
        if (currentCurrency != null)
        {
            after?.Invoke();
            return;
        }
        runAfter = after;
        StartCoroutine(popupAfterDelay());
    }

    public bool showingPopup() => currenciesPopup != null && currenciesPopup.activeSelf;

    private IEnumerator popupAfterDelay()
    {
        yield return new WaitForSeconds(0.5f);
        if (currenciesPopup == null) yield break;
        currenciesPopup.SetActive(true);
        while (currenciesPopup.activeSelf) yield return null;
        runAfter?.Invoke();
    }
}
