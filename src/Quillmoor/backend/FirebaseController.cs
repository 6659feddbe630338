using System.Collections;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.Wire;

namespace Quillmoor.backend;

/// <summary>
/// Registers the device for push messages: every registration token the messaging service hands out is sent
/// with the player's account to the backend, once this run's check-in has succeeded (so the backend knows the
/// account). Incoming messages are only logged; showing them is the platform's business.
/// </summary>
public class FirebaseController : Component
{
    public static FirebaseController? instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<FirebaseController?> _instanceInWorld = new(() => null);

    public bool loaded;
    public string lambdaPushToken = "Marrowfen-savePushToken";
    /// <summary>How often a waiting token looks again whether the check-in is done.</summary>
    public float waitSeconds = 4f;

    private IPushMessaging? _subscribed;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var messaging = PushMessaging.Current;
        var check = messaging.CheckAndFixDependenciesAsync();
        LoadingController.OnUserInitChecksComplete += setLoaded;
        loaded = false;
        MainThread.WhenDone(World.Current, check, t => dependenciesChecked(messaging, t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther));
    }

    private void dependenciesChecked(IPushMessaging messaging, DependencyStatus status)
    {
        if (IsDestroyed) return;
        if (status != DependencyStatus.Available)
        {
            Debug.LogError($"Could not resolve all Firebase dependencies: {status}");
            return;
        }
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
        _subscribed = messaging;
    }

    protected override void OnDestroy()
    {
        LoadingController.OnUserInitChecksComplete = (LoadingController.OnUserInitChecksComplete - setLoaded) ?? (() => { });
        if (_subscribed != null)
        {
            _subscribed.TokenReceived -= OnTokenReceived;
            _subscribed.MessageReceived -= OnMessageReceived;
        }
    }

    public void setLoaded() => loaded = true;

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        Debug.Log("Received Registration Token: ");
        StartCoroutine(sendToken(token.Token));
    }

    private IEnumerator sendToken(string token)
    {
        while (!loaded) yield return new WaitForSeconds(waitSeconds);
        Debug.Log("Sending Push Token: ");
        AWS.Instance.CallLambdaFunctionWithCallback(lambdaPushToken,
            new setPushTokenRequest { FBid = FacebookManager.FBid, pushToken = token, gameName = "quillmoor" }, setPushTokenResponse);
    }

    public void setPushTokenResponse(string? response) => Debug.Log("sent push token to server = " + response);

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => Debug.Log("Received a new message from: " + e.Message.From);

    /// <summary>A debug control's: registers a fixed token, without the game's name.</summary>
    public void Test() =>
        AWS.Instance.CallLambdaFunctionWithCallback(lambdaPushToken,
            new setPushTokenRequest { FBid = FacebookManager.FBid, pushToken = "newpushtoken" }, setPushTokenResponse);
}
