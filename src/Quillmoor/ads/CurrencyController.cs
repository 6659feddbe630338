using System.Collections;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.ads;

public class Currency
{
    public string name;
    public string symbol;

    public Currency(string _name, string _symbol)
    {
        name = _name;
        symbol = _symbol;
    }
}

/// <summary>
/// The player's currency: asked for once, the first time money matters, stored at the backend, and answered
/// to every money label as a symbol.
/// </summary>
public class CurrencyController : Component
{
    public const string SetKey = PrefKeys.CurrencySet;

    public static CurrencyController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<CurrencyController> _instanceInWorld = new(() => null!);

    public GameObject? currenciesPopup;
    /// <summary>"" until the start-up check-in answers; null when the backend knows none.</summary>
    public string? currentCurrency = "";
    public List<Currency> _currencies = new();
    /// <summary>One entry of the list: a button with children "Flag", "Text" and "Selected", and a canvas group.</summary>
    public GameObject? currencyTemplate;
    public Transform? scrollViewContent;
    public string _selected = "";
    public Button? play;
    public Sprite? poundIcon, dollarIcon, euroIcon, audIcon;
    public List<GameObject> buttons = new();
    public Action? runAfter;
    public string currencyFunction = "Framework-CurrencySelected";

    // One popup at a time: a second request while one is on its way or open only replaces what runs after it.
    private bool _popupSequence;

    protected override void Awake()
    {
        instance = this;
        LoadingController.OnUserInitChecksComplete += showPopupIfNotSet;
        _currencies = [new("GBP", "£"), new("USD", "$"), new("EUR", "€"), new("AUD", "$")];
    }

    protected override void OnDestroy() =>
        LoadingController.OnUserInitChecksComplete = (LoadingController.OnUserInitChecksComplete - showPopupIfNotSet) ?? (() => { });

    public string? getCurrency() => currentCurrency;

    /// <summary>The symbol of the current currency; "£" for none or one the game does not know.</summary>
    public string getCurrencySymbol() => _currencies.Find(c => c.name == currentCurrency)?.symbol ?? "£";

    public Sprite? getCurrencyIcon() => getFlag(currentCurrency);

    public Sprite? getFlag(string? currency) => currency switch
    {
        "USD" => dollarIcon,
        "AUD" => audIcon,
        "EUR" => euroIcon,
        _ => poundIcon,
    };

    public void setCurrency(string? currency) => currentCurrency = string.IsNullOrEmpty(currency) ? null : currency;

    public void setCurrencies(List<Currency> currencies) => _currencies = currencies ?? new();

    /// <summary>At start-up: asks again only when an earlier popup was shown and never confirmed.</summary>
    public void showPopupIfNotSet()
    {
        if (PlayerPrefs.HasKey(SetKey) && PlayerPrefs.GetInt(SetKey, 1) == 0) startPopup();
    }

    /// <summary>With no currency known, asks for one half a second later and runs <paramref name="after"/> once the popup closes; otherwise runs it at once.</summary>
    public void showPopupIfNull(Action? after)
    {
        if (currentCurrency != null)
        {
            after?.Invoke();
            return;
        }
        runAfter = after;
        if (_popupSequence) return;
        _popupSequence = true;
        StartCoroutine(popupAfterDelay());
    }

    public void showPopup() => startPopup();

    public bool showingPopup() => currenciesPopup != null && currenciesPopup.activeSelf;

    /// <summary>The popup is up or on its way: what would open over it waits until it is put away.</summary>
    public bool popupPending() => _popupSequence && currenciesPopup != null;

    private void startPopup()
    {
        if (_popupSequence) return;
        _popupSequence = true;
        StartCoroutine(popupSequence());
    }

    private IEnumerator popupAfterDelay()
    {
        yield return new WaitForSeconds(0.5f);
        yield return popupSequence();
    }

    private IEnumerator popupSequence()
    {
        PlayerPrefs.SetInt(SetKey, 0);
        while (_currencies.Count == 0) yield return null;
        if (currenciesPopup == null)
        {
            _popupSequence = false;
            yield break;
        }
        // A found treasure is read first: one popup at a time, and neither is lost.
        while (dig.DigController.instance?.artifactCompletedPopup is { activeSelf: true }) yield return null;
        if (play != null) play.interactable = false;
        SetUpCurrenciesPopup();
        currenciesPopup.SetActive(true);
        AWS.Instance?.RecordTransition("Currency_Popup");
        while (currenciesPopup.activeSelf) yield return null;
        _popupSequence = false;
        runAfter?.Invoke();
    }

    public void SetUpCurrenciesPopup()
    {
        if (scrollViewContent == null || currencyTemplate == null) return;
        for (int i = scrollViewContent.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(scrollViewContent.GetChild(i).gameObject);
        buttons = new List<GameObject>();
        foreach (var currency in _currencies)
        {
            var code = currency.name;
            var entry = GameObject.Instantiate(currencyTemplate, scrollViewContent);
            entry.name = code;
            entry.SetActive(true);
            if (entry.transform.Find("Flag")?.gameObject.GetComponent<Image>() is { } flag) flag.sprite = getFlag(code);
            if (entry.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label) label.text = code;
            entry.transform.Find("Selected")?.gameObject.SetActive(false);
            entry.GetComponent<Button>()?.onClick.AddListener(() => setSelected(code));
            buttons.Add(entry);
        }
    }

    public void setSelected(string name)
    {
        if (_selected.Length > 0) selectedMark(_selected)?.SetActive(false);
        _selected = name;
        selectedMark(name)?.SetActive(true);
        if (play != null) play.interactable = true;
        foreach (var b in buttons)
            if (b.GetComponent<CanvasGroup>() is { } group) group.alpha = b.name == name ? 1f : 0.5f;
    }

    private GameObject? selectedMark(string entry) => buttons.Find(b => b.name == entry)?.transform.Find("Selected")?.gameObject;

    public void currencyConfirmed()
    {
        if (_selected.Length == 0) return;
        currentCurrency = _selected;
        // The counter is written in the new symbol at once.
        rewards.MoneyController.instance?.refreshAmount();
        AWS.Instance.CallLambdaFunctionAndReturnResponse(currencyFunction,
            new CurrencyRequest { UID = FacebookManager.FBid, currencySelected = currentCurrency, gameName = "quillmoor" }, OnCurrencyReturned);
        PopupsManager.showLoading();
        AWS.Instance.RecordEvent("Currency_Selected", "Currency Selection Page", 0, 0, currentCurrency);
    }

    /// <summary>A failed request is not the player's concern: the choice holds for this run either way.</summary>
    public void OnCurrencyReturned(string? error, string? response)
    {
        if (!string.IsNullOrEmpty(error)) Debug.Log("Currency not stored: " + error);
        PlayerPrefs.SetInt(SetKey, 1);
        currenciesPopup?.SetActive(false);
        PopupsManager.hideLoading();
    }

    /// <summary>Looks up the current flag; nothing shows it by itself.</summary>
    public void setCurrencyUI() => getCurrencyIcon();
}
