using Quillmoor.Engine;

namespace Quillmoor.ads;

// Placeholder with the final members; the currency work fills it in.
public class CurrencyController : Component
{
    public static CurrencyController instance = null!;
    public string? currentCurrency = "";

    protected override void Awake() => instance = this;

    public string? getCurrency() => currentCurrency;
    public void setCurrency(string? currency) => currentCurrency = string.IsNullOrEmpty(currency) ? null : currency;
    public void showPopupIfNull(Action? after) { if (currentCurrency != null) after?.Invoke(); }
    public bool showingPopup() => false;
}
