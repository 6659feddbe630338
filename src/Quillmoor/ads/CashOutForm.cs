using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.ads;

/// <summary>
/// The cash-out claim: an e-mail address (the payment goes to the PayPal account behind it), sent to the
/// backend, which settles the whole balance. Nothing of the claim is kept on the device; the balance that
/// follows is the server's.
/// </summary>
public class CashOutForm : Component
{
    public const string EmailAddressValidator =
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""";

    /// <summary>The longest address there can be; anything longer is refused before the pattern runs.</summary>
    public const int MaxAddressLength = 254;

    // Made when first needed: building it loads the regular-expression engine (about 1 MB of the game's memory),
    // and most plays never open the form.
    private static Regex? _address;
    private static Regex Address => _address ??= new(EmailAddressValidator,
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    public static CashOutForm instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<CashOutForm> _instanceInWorld = new(() => null!);

    public GameObject? _cashoutBtn;
    public GameObject? _emailError;
    public InputField? _emailField;
    public GameObject? _cashoutPopup;
    public GameObject? _successCashoutPopup;
    public GameObject? _cashoutInfoPopup;
    /// <summary>Why the last claim was refused, as the server put it; hidden while there is none.</summary>
    public Text? _claimError;
    public string cashoutLambda = "Quillmoor-claimCashout";

    private bool _sending;

    protected override void Awake()
    {
        instance = this;
        if (_emailField != null) _emailField.onValueChanged += OnTextChanged;
    }

    public void OnTextChanged(string newValue) => DoChecks(newValue);

    public void DoChecks(string newValue)
    {
        bool valid = ValidateEmail(newValue);
        _emailError?.SetActive(!valid);
        setSendable(valid);
        _claimError?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Whether the text is an address the payment can go to. The pattern backtracks, so a long or hostile text
    /// is refused by its length first and by the match time-out after; either way it is simply not valid.
    /// </summary>
    public static bool ValidateEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > MaxAddressLength) return false;
        try
        {
            return Address.IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public void SendCashoutRequest()
    {
        var email = _emailField?.text ?? "";
        if (!ValidateEmail(email))
        {
            _emailError?.SetActive(true);
            setSendable(false);
            return;
        }
        // A second press while the first claim is on its way would only be refused.
        if (_sending) return;
        _sending = true;
        var request = new CashoutRequest { UID = FacebookManager.FBid, amount = PlayerDataController.player.money, IsDebug = false, email = email };
        AWS.Instance.CallLambdaFunctionWithTypedCallback<CashoutResponse>(cashoutLambda, request, OnCashoutRequestReturned);
        PopupsManager.showLoading();
        Debug.Log("cashing out with email = " + email);
    }

    public void OnCashoutRequestReturned(string? err, CashoutResponse response)
    {
        _sending = false;
        PopupsManager.hideLoading();
        if (!string.IsNullOrEmpty(err))
        {
            // The form steps aside for the error and comes back with the address as typed; the player is told why.
            var why = "Your cash-out was not sent: " + showRefusal(err);
            if (_cashoutPopup is { activeSelf: true } form) PopupsManager.showError(why, form);
            else PopupsManager.showError(why);
            return;
        }
        _claimError?.gameObject.SetActive(false);
        _cashoutPopup?.SetActive(false);
        _successCashoutPopup?.SetActive(true);
        // The server has settled the balance; the next treasure's reply brings the record that shows it.
        DigController.instance?.getNextTreasure();
        AWS.Instance.RecordEvent("Money_Cash_Out_Request", "Cashout", PlayerDataController.player.money, 0,
            CurrencyController.instance?.currentCurrency ?? "");
    }

    /// <summary>
    /// Opens the form unless it is already open. SEND looks as it works: dimmed until the field holds an address,
    /// without scolding a player who has not typed yet.
    /// </summary>
    public void forceCashout()
    {
        if (_cashoutPopup == null || _cashoutPopup.activeSelf) return;
        _cashoutPopup.SetActive(true);
        setSendable(ValidateEmail(_emailField?.text));
    }

    /// <summary>The information popup, after the currency popup when no currency is known yet.</summary>
    public void showCashoutInfo()
    {
        void after() => _cashoutInfoPopup?.SetActive(true);
        if (CurrencyController.instance != null) CurrencyController.instance.showPopupIfNull(after);
        else after();
    }

    /// <summary>Opens the form from the information popup.</summary>
    public void openForm()
    {
        _cashoutInfoPopup?.SetActive(false);
        forceCashout();
        DoChecks(_emailField?.text ?? "");
    }

    public void closeForm() => _cashoutPopup?.SetActive(false);

    /// <summary>"john smith" reads "John S"; a single name is capitalised; further words are dropped.</summary>
    public static string getFormattedName(string name)
    {
        var words = (name ?? "").Split(' ');
        static string capital(string w) => w.Length == 0 ? "" : char.ToUpper(w[0], CultureInfo.InvariantCulture) + w[1..];
        var result = capital(words[0]);
        if (words.Length > 1) result += " " + (words[1].Length == 0 ? "" : char.ToUpper(words[1][0], CultureInfo.InvariantCulture).ToString());
        return result;
    }

    private void setSendable(bool on)
    {
        if (_cashoutBtn?.GetComponent<Button>() is { } b) b.interactable = on;
        if (_cashoutBtn?.GetComponent<CanvasGroup>() is { } g) g.alpha = on ? 1f : 0.5f;
    }

    // The server's text is shown as it came, never as markup, and cut short.
    private string showRefusal(string err)
    {
        var text = new StringBuilder(Math.Min(err.Length, 161));
        foreach (var ch in err.Length > 160 ? err[..160] : err) text.Append(char.IsControl(ch) ? ' ' : ch);
        if (err.Length > 160) text.Append("...");
        var reason = text.ToString();
        if (_claimError == null) return reason;
        _claimError.richText = false;
        _claimError.text = reason;
        _claimError.gameObject.SetActive(true);
        return reason;
    }
}

/// <summary>Fills a cash-out screen each time it is shown: the balance, the redeem button and what it takes to cash out.</summary>
public class CashOutInfo : Component
{
    /// <summary>The redeem button works from this balance on, whatever the configured threshold.</summary>
    public const float RedeemFrom = 10f;

    public Text? amount;
    public GameObject? redeemBtn;
    public Sprite? inactiveBtn, activeBtn;
    public Text? reach;
    public bool isInfo = true;

    protected override void OnEnable()
    {
        var money = PlayerDataController.player.money;
        if (amount != null) amount.text = (CurrencyController.instance?.getCurrencySymbol() ?? "£") + MoneyText.Format(money);
        if (!isInfo)
        {
            AWS.Instance?.RecordTransition("Cashout");
            return;
        }
        bool active = money >= RedeemFrom;
        if (redeemBtn?.GetComponent<Button>() is { } b) b.interactable = active;
        if (redeemBtn?.GetComponent<Image>() is { } image) image.sprite = active ? activeBtn : inactiveBtn;
        if (reach != null) reach.text = "Reach " + (GameConfig.instance?.config.cashoutThreshold ?? 0).ToString(CultureInfo.InvariantCulture) + " to cash out with PayPal!";
        AWS.Instance?.RecordTransition("Cashout_info");
    }
}
