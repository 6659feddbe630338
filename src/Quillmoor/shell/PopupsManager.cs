using System.Collections;
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>The shared popups: the one generic error screen for failed backend calls, the loading popup and the login popup.</summary>
public class PopupsManager : Component
{
    public static PopupsManager instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<PopupsManager> _instanceInWorld = new(() => null!);
    public GameObject? errorPopup, loadingPopup, loginPopup, loginScreen;

    protected override void Awake() => instance = this;

    // A data folder that cannot be written is told once, in the error popup, when it is free.
    protected override void Update()
    {
        if (errorPopup is { activeSelf: false } && platform.WriteFailures.TakeNotice() is { } notice) showError(notice);
    }

    private string? _usualErrorText;

    public static void showError() => showError(null);

    private Action? _afterError;

    /// <summary>
    /// The error popup with a reason, as the one thing on screen: <paramref name="hidden"/> (the popup the error is
    /// about) steps aside while it shows and comes back as it was when the player presses OK.
    /// </summary>
    public static void showError(string reason, GameObject hidden)
    {
        if (instance?.errorPopup == null)
        {
            showError(reason);
            return;
        }
        hidden.SetActive(false);
        instance._afterError += () => hidden.SetActive(true);
        showError(reason);
    }

    /// <summary>Puts the error popup away and brings back what stepped aside for it.</summary>
    public static void closeError()
    {
        if (instance == null) return;
        instance.errorPopup?.SetActive(false);
        var after = instance._afterError;
        instance._afterError = null;
        after?.Invoke();
    }

    /// <summary>The error popup; with a reason (a refusal the player can act on), that reason in place of its usual words.</summary>
    public static void showError(string? reason)
    {
        if (instance?.errorPopup is { } popup && scenes.Ui.Find(popup, "Message")?.GetComponent<Engine.UI.Text>() is { } label)
        {
            instance._usualErrorText ??= label.text;
            label.richText = false;
            label.text = reason ?? instance._usualErrorText;
        }
        instance?.errorPopup?.SetActive(true);
        AWS.Instance?.RecordEvent("Error_Popup_Shown", "", 0, 0, "");
    }

    public static void showLoading() => instance?.loadingPopup?.SetActive(true);
    public static void hideLoading() => instance?.loadingPopup?.SetActive(false);
    public static void showLoginScreen() => instance?.loginScreen?.SetActive(true);

    /// <summary>Shows the login popup, but never on top of the currency popup: it waits for that to show and close.</summary>
    public static void showLogin()
    {
        if (instance == null) return;
        if (CurrencyController.instance?.popupPending() == true) instance.StartCoroutine(instance.showLoginAfterCurrency());
        else instance.loginPopup?.SetActive(true);
    }

    private IEnumerator showLoginAfterCurrency()
    {
        do yield return new WaitForSeconds(0.3f);
        while (CurrencyController.instance?.popupPending() == true);
        loginPopup?.SetActive(true);
    }
}
