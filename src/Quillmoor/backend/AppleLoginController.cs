/*
 * Takes a player through an Apple sign-in and, for a guest, through moving the guest's account to
 * it. logIn stores the identifier, then either finishes at once or, with fromGuest set, asks the
 * backend whether that identifier has an account; if none is found, a merge runs and leads to the
 * same finish. The steps share fromGuest and the stored preferences, so logInFromGuest has to be
 * called before logIn.
 */
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>The platform's Sign in with Apple: the signed-in user's Apple identifier, or an error text.</summary>
public interface IAppleSignIn
{
    /// <summary>
    /// The callback takes the error text first, then the identifier; logIn treats an empty
    /// identifier as a failure even without an error.
    /// </summary>
    void SignIn(Action<string?, string?> done);
}

/// <summary>
/// The Apple identity and its account check and merge. The sign-in itself belongs to the iOS build: without a
/// platform sign-in (<see cref="signIn"/>), <see cref="logIn"/> does nothing.
/// </summary>
public class AppleLoginController : Component
{
    public static AppleLoginController? instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<AppleLoginController?> _instanceInWorld = new(() => null);
    /// <summary>The platform's sign-in; none on a desktop or an Android build.</summary>
    public static IAppleSignIn? signIn;

    public GameObject? accountFoundPopupApple;
    public FacebookManager? facebookManager;
    public StringVar? _email;
    public bool fromGuest;
    public string checkAccountFunction = "Framework-CheckForAccount";
    public string mergeAccountFunction = "Marrowfen-GuestToFBLogin";

    /// <summary>
    /// FacebookManager.FBid returns AppleID only while this is true and AppleID is not empty, so
    /// changing it can change the account that requests name.
    /// </summary>
    public static bool usedAppleLogin
    {
        get => PlayerPrefs.GetInt(PrefKeys.AppleLogin, 0) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.AppleLogin, value ? 1 : 0);
    }

    public static string AppleID
    {
        get => PlayerPrefs.GetString(PrefKeys.AppleID, "");
        set => PlayerPrefs.SetString(PrefKeys.AppleID, value ?? "");
    }

    protected override void Awake() => instance = this;

    public void logIn()
    {
        if (signIn == null) return;
        signIn.SignIn((err, appleId) =>
        {
            if (!string.IsNullOrEmpty(err) || string.IsNullOrEmpty(appleId))
            {
                // Ends quietly, unlike failed(), which also shows the error popup.
                fromGuest = false;
                PopupsManager.hideLoading();
                return;
            }
            // Stored before the branch because the check and the merge both read the identifier
            // back from AppleID.
            AppleID = appleId;
            if (fromGuest) CheckIfAlreadyExsistingAccount();
            else loginFromGuestSuccess();
        });
    }

    public void logInFromGuest() => fromGuest = true;

    public void CheckIfAlreadyExsistingAccount()
    {
        PopupsManager.showLoading();
        AWS.Instance.CallLambdaFunctionWithTypedCallback<CheckAccountResponse>(checkAccountFunction,
            new CheckAccountRequest { UID = AppleID, gameName = "quillmoor" }, OnCheckReturned);
    }

    public void OnCheckReturned(string? err, CheckAccountResponse response)
    {
        if (!string.IsNullOrEmpty(err))
        {
            failed();
            return;
        }
        if (!response.accountFound)
        {
            MergeAccounts();
            return;
        }
        PopupsManager.hideLoading();
        accountFoundPopupApple?.SetActive(true);
    }

    public void MergeAccounts()
    {
        // A missing key reads as "": only an absent identifier stops the merge.
        if (!PlayerPrefs.HasKey(PrefKeys.AppleID))
        {
            failed();
            return;
        }
        AWS.Instance.CallLambdaFunctionWithCallback(mergeAccountFunction, new MergeAccountRequest
        {
            FBid = AppleID,
            guestID = Device.uniqueIdentifier,
            email = FacebookManager.mergeEmail(_email),
            gameName = "quillmoor",
        }, OnMergeReturned);
    }

    public void OnMergeReturned(string? err)
    {
        if (!string.IsNullOrEmpty(err))
        {
            failed();
            return;
        }
        PopupsManager.hideLoading();
        loginFromGuestSuccess();
        // Copies the guest's theme to the Apple account: 3 under the device identifier becomes 3
        // under AppleID, and no stored theme becomes 0.
        PlayerPrefs.SetInt(PrefKeys.SelectedTheme + AppleID, PlayerPrefs.GetInt(PrefKeys.SelectedTheme + Device.uniqueIdentifier, 0));
    }

    private void failed()
    {
        fromGuest = false;
        PopupsManager.hideLoading();
        PopupsManager.showError();
    }

    /// <summary>
    /// The flag is set before AppleLogin, which raises OnTokenSaved after one second, so its
    /// subscribers already see the Apple login. The loading popup is left showing.
    /// </summary>
    public void loginFromGuestSuccess()
    {
        fromGuest = false;
        usedAppleLogin = true;
        AWS.Instance.AppleLogin();
        PopupsManager.showLoading();
    }

    /// <summary>
    /// AppleID stays stored; clearing the flag is enough to stop FBid from using it.
    /// </summary>
    public void logout() => usedAppleLogin = false;
}
