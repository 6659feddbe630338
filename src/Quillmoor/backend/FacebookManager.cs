using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.backend;

// Placeholder: guests only until the accounts work lands.
public class FacebookManager : Component
{
    public static bool usedGuestLogin
    {
        get => PlayerPrefs.GetInt("GuestLogin", 0) == 1;
        set => PlayerPrefs.SetInt("GuestLogin", value ? 1 : 0);
    }

    public static bool usedFBLogin => !usedGuestLogin;

    /// <summary>The account identifier every request carries.</summary>
    public static string FBid => Device.uniqueIdentifier;
}
