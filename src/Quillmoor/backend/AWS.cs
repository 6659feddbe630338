using System.Collections;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>What the gateway needs of the login manager: the current Facebook access token's text, "" when there is none.</summary>
public interface IFacebookTokenSource
{
    string Token { get; }
}

/// <summary>
/// The single gateway to the backend: five ways to invoke a function that differ only in what the caller gets
/// back, the analytics event call, and the login hooks that tell start-up when credentials are ready. Every
/// callback runs on the frame loop. A reply is an error when its text holds "errorMessage".
/// </summary>
public class AWS : Component
{
    public static AWS Instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<AWS> _instanceInWorld = new(() => null!);
    /// <summary>Raised when a login path has made the credentials ready.</summary>
    public static Action OnTokenSaved { get => _onTokenSavedInWorld.Value; set => _onTokenSavedInWorld.Value = value; }
    private static readonly PerWorld<Action> _onTokenSavedInWorld = new(() => () => { });
    /// <summary>Nothing raises it; shared text variables subscribe.</summary>
    public static Action OnFirstSync { get => _onFirstSyncInWorld.Value; set => _onFirstSyncInWorld.Value = value; }
    private static readonly PerWorld<Action> _onFirstSyncInWorld = new(() => () => { });
    public IFacebookTokenSource? _fbManager;
    public DeviceChecker? _deviceChecker;
    public string IdentityPoolId = "eu-west-2:4d6f0a57-2c3e-4b8f-9a61-7e5d2c1b9f30";
    public string _region = LambdaInvoker.DefaultRegion;
    public string awsQualifier = "Quillmoor-Dev";
    public string? _lastTransitionEventLocation;
    public string recordEventFunctionName = "Framework-RecordEvent";

    public string Region => _region;

    /// <summary>The platform's function service, which holds the credentials and their logins.</summary>
    private static ICloudFunctions Functions => Platform.Services.CloudFunctions;

    protected override void Awake()
    {
        Instance = this;
        // Completions are posted to the frame loop below.
        FacebookManager.OnInitComplete += OnFacebookInitComplete;
        // Each run gets its identity from the pool afresh.
        Functions.Connect(IdentityPoolId, _region);
        RecordEvent("App_Initialised", " ", 0, 0, "");
    }

    protected override void OnDestroy()
    {
        FacebookManager.OnInitComplete = (FacebookManager.OnInitComplete - OnFacebookInitComplete) ?? (() => { });
    }

    public void CallLambdaFunctionWithoutCallback(string functionName, object payload) =>
        Invoke(functionName, payload, _ => { });

    public void CallLambdaFunctionWithTypedCallback<T>(string functionName, object payload, Action<string?, T> callback) where T : new() =>
        Invoke(functionName, payload, result =>
        {
            var text = Encoding.UTF8.GetString(result.Payload);
            if (ErrorOf(text, result) is { } error)
            {
                callback?.Invoke(error, new T());
                return;
            }
            T reply;
            try
            {
                reply = WireJson.Read<T>(text);
            }
            catch (FormatException ex)
            {
                callback?.Invoke(ex.Message, new T());
                // Raised again so the loop's completion handler logs it; the game goes on.
                throw;
            }
            callback?.Invoke(null, reply);
        });

    public void CallLambdaFunctionAndReturnResponse(string functionName, object payload, Action<string?, string?> callback) =>
        Invoke(functionName, payload, result =>
        {
            var text = Encoding.ASCII.GetString(result.Payload);
            if (ErrorOf(text, result) is { } error) callback?.Invoke(error, null);
            else callback?.Invoke(null, text);
        });

    public void CallLambdaFunctionWithCallback(string functionName, object payload, Action<string?> callback) =>
        Invoke(functionName, payload, result => callback?.Invoke(ErrorOf(Encoding.ASCII.GetString(result.Payload), result)));

    public void CallLambdaFunctionWithCallbackIfSuccess(string functionName, object payload, Action<string> callback) =>
        Invoke(functionName, payload, result =>
        {
            if (ErrorOf(Encoding.ASCII.GetString(result.Payload), result) == null) callback?.Invoke("success");
        });

    private void Invoke(string functionName, object payload, Action<InvokeResult> done)
    {
        var json = WireJson.Write(payload);
        var world = World.Current;
        bool waited = Array.Exists(WaitedOn, f => functionName.EndsWith(f, StringComparison.Ordinal));
        float sent = Time.realtimeSinceStartup;
        if (waited) _waiting.Add(sent);
        MainThread.WhenDone(world, Functions.InvokeAsync(functionName, awsQualifier, json), t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : InvokeResult.Failed(t.Exception?.GetBaseException().Message ?? "Invocation failed.");
            if (waited) _waiting.Remove(sent);
            done(result);
        });
    }

    /// <summary>The functions a player sits waiting on once they have pressed for them: a claim, a purchase, a cash-out, a login.</summary>
    private static readonly string[] WaitedOn = ["-nextTreasure", "-useGems", "-claimCashout", "-GuestToFBLogin", "-CurrencySelected"];

    private readonly List<float> _waiting = new();

    /// <summary>The real time the oldest unanswered call the player waits on was sent; null when none is out.</summary>
    public float? waitingSince => _waiting.Count > 0 ? _waiting[0] : null;

    /// <summary>
    /// The error text of an error reply, null for a success. An error reply whose errorMessage is empty still
    /// reports itself (with the whole reply), so a failure never reaches a caller as success.
    /// </summary>
    private static string? ErrorOf(string text, InvokeResult result)
    {
        if (!text.Contains("errorMessage", StringComparison.Ordinal) && !result.FunctionError) return null;
        try
        {
            var message = WireJson.Read<LambdaError>(text).errorMessage;
            if (!string.IsNullOrEmpty(message)) return message;
        }
        catch (FormatException)
        {
            // Not an error object after all: the text itself is the best report there is.
        }
        return text.Length > 0 ? text : "The backend reported an error.";
    }

    public void RecordEvent(string _eventDescription, string _location, float number, float _numberInfo2, string _eventDescription2)
    {
        var device = _deviceChecker?.DeviceInfo ?? new DeviceInfo("", "", "");
        CallLambdaFunctionWithoutCallback(recordEventFunctionName, new EventInfo
        {
            UID = Device.uniqueIdentifier,
            gameName = "quillmoor",
            eventDescription = _eventDescription,
            sessionID = PlayerPrefs.GetString(PrefKeys.currentSessionGuid, ""),
            numberInfo = number,
            IDFA = device.Idfa,
            deviceModel = device.Model,
            os = device.OS,
            version = Device.version,
            eventDescription2 = _eventDescription2,
            numberInfo2 = _numberInfo2,
            location = _location,
            DBID = PlayerPrefs.GetString(PrefKeys.DBID, ""),
            country = PlayerPrefs.GetString(PrefKeys.Country, ""),
        });
    }

    public void RecordTransition(string newLocation)
    {
        if (string.IsNullOrEmpty(_lastTransitionEventLocation)) _lastTransitionEventLocation = "App_Launch";
        RecordEvent("Transition", newLocation, 0, 0, _lastTransitionEventLocation);
        _lastTransitionEventLocation = newLocation;
    }

    /// <summary>Later invocations carry the new qualifier; an empty one leaves it as it was.</summary>
    public void setAwsQualifier(string qualifier)
    {
        if (!string.IsNullOrEmpty(qualifier)) awsQualifier = qualifier;
    }

    public void ClearCache() => Functions.Clear(forgetIdentity: true);

    public void GuestLogin()
    {
        Debug.Log("Guest login AWS");
        StartCoroutine(TokenSavedAfter(null, "Login_Guest"));
        RecordEvent("Login_Guest", "", 0, 0, "");
    }

    public void AppleLogin() => StartCoroutine(TokenSavedAfter(new WaitForSeconds(1f), "Login_Apple"));

    public void OnFacebookInitComplete()
    {
        if (!Functions.HasLogin(CognitoCredentials.FacebookProvider))
        {
            Functions.AddLogin(CognitoCredentials.FacebookProvider, _fbManager?.Token ?? "");
            RecordEvent("Login_Facebook", "Login_Popup", 0, 0, "Loading_App");
        }
        StartCoroutine(TokenSavedAfter(new WaitForSeconds(0.2f), null));
    }

    private IEnumerator TokenSavedAfter(object? wait, string? loginEvent)
    {
        yield return wait;
        OnTokenSaved();
        if (loginEvent != null) RecordEvent(loginEvent, "Login_Popup", 0, 0, "Loading_App");
    }

    public void logout()
    {
        Functions.RemoveLogin(CognitoCredentials.FacebookProvider);
        Functions.Clear(forgetIdentity: true);
    }
}
