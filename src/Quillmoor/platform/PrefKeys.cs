namespace Quillmoor.platform;

/// <summary>
/// Every key the game keeps in the preference store, in one place. Players' stored files hold these texts, so a
/// key is never renamed. Keys that end in an account's identifier are the prefix here, the identifier appended.
/// </summary>
public static class PrefKeys
{
    // Player record and start-up
    public const string LocalUserDataSent = "LocalUserDataSent";
    public const string DBID = "DBID";
    public const string Country = "Country";
    public const string totalLevelsPlayed = "totalLevelsPlayed";

    // Accounts and sessions
    public const string GuestLogin = "GuestLogin";
    public const string AppleLogin = "AppleLogin";
    public const string AppleID = "AppleID";
    public const string currentSessionGuid = "currentSessionGuid";
    public const string currentSessionStartTime = "currentSessionStartTime";
    public const string currentSessionEndTime = "currentSessionEndTime";
    public const string currentSessionLengthInSec = "currentSessionLengthInSec";

    // What the dig being played has earned, sent with the next request
    public const string GemsWonLastTreasure = "GemsWonLastTreasure";
    public const string KeysWonLastTreasure = "KeysWonLastTreasure";
    public const string FoundLastTreasure = "FoundLastTreasure";
    public const string ChestsFoundLastTreasure = "ChestsFoundLastTreasure";
    public const string ChestThemeLastTreasure = "ChestThemeLastTreasure";
    public const string ChestGemsLastTreasure = "ChestGemsLastTreasure";
    public const string DoubleGemsLastTreasure = "DoubleGemsLastTreasure";
    public const string MoneyWonLastTreasure = "MoneyWonLastTreasure";
    public const string LoginPopupShown = "LoginPopupShown";
    public const string lastLevelAd = "lastLevelAd";
    public const string CurrentTreasure = "CurrentTreasure";
    /// <summary>The account and treasure of the board being dug, so that a restart can still claim its winnings.</summary>
    public const string OpenDig = "OpenDig";

    // Rewards
    public const string MoneyPopup = "MoneyPopup";
    public const string FirstChest = "FirstChest";
    public const string GemsLuckyChests = "GemsLuckyChests";
    public const string FoundThemeLuckyChests = "FoundThemeLuckyChests";
    public const string ThemeLuckyChests = "ThemeLuckyChests";
    /// <summary>Followed by the account identifier.</summary>
    public const string SelectedTheme = "SelectedTheme";
    /// <summary>Followed by the account identifier.</summary>
    public const string NewTheme = "NewTheme";

    // Ads, currency and settings
    public const string hasSeenGDPR = "hasSeenGDPR";
    public const string targetedAdsEnabled = "targetedAdsEnabled";
    public const string CurrencySet = "CurrencySet";
    public const string Vibrations = "Vibrations";
}
