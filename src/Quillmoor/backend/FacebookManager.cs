using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>
/// The login state and the login SDK. A player is a guest (known by the device), logged in with the login
/// provider, or logged in with Apple; that decides <see cref="FBid"/>, the account every request names. A guest
/// who logs in keeps what they earned: the server is asked whether the login has an account and, if not, to
/// move the guest's account to it.
/// </summary>
public class FacebookManager : Component, IFacebookTokenSource
{
    public static FacebookManager instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<FacebookManager> _instanceInWorld = new(() => null!);
    /// <summary>Raised when a login session is ready; the gateway adds the login to its credentials.</summary>
    public static Action OnInitComplete { get => _onInitCompleteInWorld.Value; set => _onInitCompleteInWorld.Value = value; }
    private static readonly PerWorld<Action> _onInitCompleteInWorld = new(() => () => { });

    public bool _forceLoginInEditor;
    public GameObject? _LoginPrompt;
    public StringVar? _firstname, _surname, _email;
    public GameObject? accountFoundPopup;
    public List<string> permissionsRequired = ["public_profile", "email"];
    public bool fromGuest;
    public string checkAccountFunction = "Framework-CheckForAccount";
    public string mergeAccountFunction = "Marrowfen-GuestToFBLogin";

    private static ILoginSdk FB => LoginSdk.Current;

    public static bool usedGuestLogin
    {
        get => PlayerPrefs.GetInt(PrefKeys.GuestLogin, 0) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.GuestLogin, value ? 1 : 0);
    }

    public static bool usedFBLogin => !(AppleLoginController.usedAppleLogin || usedGuestLogin);

    /// <summary>The account identifier: the Apple id in an Apple login, else the login's user id, else the device's.</summary>
    public static string FBid
    {
        get
        {
            if (AppleLoginController.usedAppleLogin && AppleLoginController.AppleID.Length > 0) return AppleLoginController.AppleID;
            if (!usedGuestLogin && FB.CurrentAccessToken is { } token) return token.UserId;
            return Device.uniqueIdentifier;
        }
    }

    /// <summary>The current access token's text, "" when there is none.</summary>
    public string Token => FB.CurrentAccessToken?.TokenString ?? "";

    protected override void Awake() => instance = this;

    protected override void Start() => Init();

    public void Init()
    {
        if (FB.IsInitialized)
        {
            FB.ActivateApp();
            if (FB.CurrentAccessToken == null || usedGuestLogin) AWS.Instance.GuestLogin();
            else DoInitCompleteChecks();
        }
        else FB.Init(SDKinitComplete, OnHideUnity);
    }

    public void SDKinitComplete()
    {
        if (!FB.IsInitialized) return;
        FB.ActivateApp();
        if (AppleLoginController.usedAppleLogin)
        {
            AppleLoginController.instance?.logIn();
            return;
        }
        if (!usedGuestLogin && FB.CurrentAccessToken != null)
        {
            DoInitCompleteChecks();
            return;
        }
        usedGuestLogin = true;
        AWS.Instance.GuestLogin();
    }

    public void DoInitCompleteChecks()
    {
        if (FB.CurrentAccessToken != null && FB.IsInitialized && FB.IsLoggedIn)
        {
            OnInitComplete();
            if (!fromGuest)
            {
                GetEmail();
                GetFirstName();
                GetSurname();
            }
        }
        else if (AppleLoginController.usedAppleLogin) AppleLoginController.instance?.logIn();
        else if (usedGuestLogin) AWS.Instance.GuestLogin();
    }

    /// <summary>The SDK's screens cover the game: it pauses under them.</summary>
    public void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1 : 0;

    public void guestLogin()
    {
        usedGuestLogin = true;
        ClosePrompt();
        AWS.Instance.GuestLogin();
        PopupsManager.showLoading();
    }

    public void loginFromGuest()
    {
        fromGuest = true;
        ShowFBLogin();
    }

    public void ShowFBLogin()
    {
        if (usedGuestLogin) fromGuest = true;
        FB.LogInWithReadPermissions(permissionsRequired, OnLoginReturn);
        PopupsManager.showLoading();
    }

    public void OnLoginReturn(LoginResult result)
    {
        if (!string.IsNullOrEmpty(result.Error) || result.Cancelled || result.AccessToken == null)
        {
            // The player stays what they were; the loading popup would otherwise hide the game for good.
            Debug.Log("login ended without a token: " + (result.Error ?? "cancelled"));
            fromGuest = false;
            PopupsManager.hideLoading();
            return;
        }
        ClosePrompt();
        if (fromGuest) CheckIfAlreadyExsistingAccount();
        else
        {
            usedGuestLogin = false;
            DoInitCompleteChecks();
        }
        AWS.Instance.RecordEvent("Login_Facebook", "", 0, 0, "");
    }

    public void CheckIfAlreadyExsistingAccount()
    {
        PopupsManager.showLoading();
        var token = FB.CurrentAccessToken;
        if (token == null)
        {
            failed();
            return;
        }
        // The server answers for a login account only to a caller whose credentials prove that login.
        Platform.Services.CloudFunctions.AddLogin(CognitoCredentials.FacebookProvider, token.TokenString);
        AWS.Instance.CallLambdaFunctionWithTypedCallback<CheckAccountResponse>(checkAccountFunction,
            new CheckAccountRequest { UID = token.UserId, gameName = "quillmoor" }, OnCheckReturned);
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
        accountFoundPopup?.SetActive(true);
    }

    public void MergeAccounts()
    {
        var token = FB.CurrentAccessToken;
        if (token == null)
        {
            failed();
            return;
        }
        AWS.Instance.CallLambdaFunctionWithCallback(mergeAccountFunction, new MergeAccountRequest
        {
            FBid = token.UserId,
            guestID = Device.uniqueIdentifier,
            email = mergeEmail(_email),
            gameName = "quillmoor",
        }, err => OnMergeReturned(err, token.UserId));
    }

    /// <summary>The e-mail address a merge sends: the known one when it is longer than 2 characters, else one blank.</summary>
    internal static string mergeEmail(StringVar? email) => email?.Value is { Length: > 2 } known ? known : " ";

    public void OnMergeReturned(string? err) => OnMergeReturned(err, FB.CurrentAccessToken?.UserId ?? "");

    private void OnMergeReturned(string? err, string userId)
    {
        if (!string.IsNullOrEmpty(err))
        {
            failed();
            return;
        }
        PopupsManager.hideLoading();
        loginFromGuestSuccess();
        PlayerPrefs.SetInt(PrefKeys.SelectedTheme + userId, PlayerPrefs.GetInt(PrefKeys.SelectedTheme + Device.uniqueIdentifier, 0));
    }

    /// <summary>A failed account check or merge: the error popup, and the player stays the guest they were.</summary>
    private void failed()
    {
        fromGuest = false;
        PopupsManager.hideLoading();
        PopupsManager.showError();
    }

    public void loginFromGuestSuccess()
    {
        fromGuest = false;
        usedGuestLogin = false;
        OnInitComplete();
        PopupsManager.showLoading();
        GetFirstName();
        GetSurname();
        GetEmail();
    }

    /// <summary>The account-found popup's way on: play as the login's own account; the guest's progress stays with the device.</summary>
    public void useFoundAccount()
    {
        accountFoundPopup?.SetActive(false);
        fromGuest = false;
        usedGuestLogin = false;
        PopupsManager.showLoading();
        DoInitCompleteChecks();
    }

    /// <summary>The account-found popup's way back: log out of the provider and go on as the guest.</summary>
    public void keepGuest()
    {
        accountFoundPopup?.SetActive(false);
        fromGuest = false;
        FB.LogOut();
        AWS.Instance.logout();
    }

    public void GetEmail() => FB.API("me?fields=email", r =>
    {
        if (r.Error != null) _email?.SetNewValue(" ");
        else if (r.ResultDictionary.TryGetValue("email", out var email)) _email?.SetNewValue(email);
    });

    public void GetFirstName() => FB.API("me?fields=first_name", r => profileEntry(r, "firstname", "first_name", _firstname));

    public void GetSurname() => FB.API("me?fields=last_name", r => profileEntry(r, "last_name", "last_name", _surname));

    private static void profileEntry(GraphResult r, string label, string key, StringVar? into)
    {
        if (r.Error != null)
        {
            Debug.Log(label + " fetch error: " + r.Error);
            return;
        }
        Debug.Log(label + " request success. raw: " + r.RawResult);
        // A reply without the entry leaves what was known.
        if (!r.ResultDictionary.TryGetValue(key, out var value)) return;
        Debug.Log("got " + label + ": " + value);
        into?.SetNewValue(value);
    }

    public void logout()
    {
        FB.LogOut();
        AWS.Instance.logout();
        AppleLoginController.instance?.logout();
        PopupsManager.hideLoading();
        ServeLoginPrompt();
    }

    /// <summary>The desktop is a device, so the prompt always shows.</summary>
    public void ServeLoginPrompt() => _LoginPrompt?.SetActive(true);

    public void ClosePrompt() => _LoginPrompt?.SetActive(false);
}
