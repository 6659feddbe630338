using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.backend;

/// <summary>
/// The login state. This build has no Facebook SDK, so every start ends on the guest path: the player is
/// known by the device and the gateway's guest login makes the backend credentials ready.
/// </summary>
public class FacebookManager : Component
{
    public static Action OnInitComplete { get => _onInitCompleteInWorld.Value; set => _onInitCompleteInWorld.Value = value; }
    private static readonly PerWorld<Action> _onInitCompleteInWorld = new(() => () => { });
    public static bool usedGuestLogin
    {
        get => PlayerPrefs.GetInt("GuestLogin", 0) == 1;
        set => PlayerPrefs.SetInt("GuestLogin", value ? 1 : 0);
    }

    public static bool usedFBLogin => !usedGuestLogin;

    /// <summary>The account identifier every request carries; with no Facebook session that is the device's identifier.</summary>
    public static string FBid => Device.uniqueIdentifier;

    /// <summary>Whether the (absent) Facebook SDK reports itself initialised.</summary>
    public bool IsInitialized { get; private set; }

    protected override void Start() => Init();

    public void Init()
    {
        // Initialising the stand-in SDK cannot fail; its callback comes at once.
        IsInitialized = true;
        SDKinitComplete();
    }

    public void SDKinitComplete()
    {
        if (!IsInitialized) return;
        // No access token can exist without the SDK, so the guest path is the only one.
        usedGuestLogin = true;
        AWS.Instance.GuestLogin();
    }
}
