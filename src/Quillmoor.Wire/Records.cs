// Records that cross the wire between the game and its backend. Public fields in declaration order are the
// JSON object's members in that order; the game and the server share these very types.
namespace Quillmoor.Wire;

/// <summary>The server's description of one dig.</summary>
public class CurrentTreasure
{
    public int gems;
    /// <summary>
    /// DigLimits sets the most gems and money one dig may offer, 1000 of each. This record enforces
    /// neither, so a value of 1001 deserializes without complaint and must be checked by the
    /// reader.
    /// </summary>
    public int keys;
    public int treasure;
    public int rarity;
    public float money;
    public int chest;
}

public class nextTreasureRequest
{
    public string UID = "";
    public bool claiming;
    public bool found;
    public int treasure;
    public string name = "";
    public int rarity;
    public int gems;
    public int keys;
    public bool chest;
    public int chestTheme;
    public int chestGems;
    public bool doubleGems;
    public float money;
}

public class NextTreasureResponse
{
    public CurrentTreasure currentTreasure = new();
    public PlayerData playerData = new();
}

/// <summary>
/// The flags are independent booleans, so the type itself allows none or several to be true at
/// once; code reading it has to settle which one counts.
/// </summary>
public class useGemsRequest
{
    public string UID = "";
    public bool hammers;
    public int theme;
    public bool randomTheme;
    public bool luckyChest;
    public bool foundTheme;
    public int gems;
}

public class useGemsResponse
{
    public int gems;
}

public class InitChecksRequest
{
    public string UID = "";
    public string email = "";
    public string version = "";
    public string platform = "";
    public string profilePic = "";
    public string name = "";
    public string idfa = "";
    public string gameName = "";
    /// <summary>
    /// Null means no local record came with the request, which differs from a new PlayerData
    /// holding zeros and its default theme.
    /// </summary>
    public PlayerData? localInfo;
    public int treasuresPlayed;
}

public class InitChecksResponse
{
    public string currency = "";
    public bool newUser;
    public string DBID = "";
    public string country = "";
    /// <summary>
    /// Starts as null, unlike the playerData of NextTreasureResponse, so test it before use.
    /// </summary>
    public PlayerData? playerData;
}

public class CountryRequest
{
    public string UID = "";
    public string gameName = "";
}

public class CountryResponse
{
    public string country = "";
}

public class CheckAccountRequest
{
    public string UID = "";
    public string gameName = "";
}

public class CheckAccountResponse
{
    public bool accountFound;
}

public class MergeAccountRequest
{
    public string FBid = "";
    public string guestID = "";
    public string email = "";
    public string gameName = "";
}

public class setPushTokenRequest
{
    public string FBid = "";
    public string pushToken = "";
    public string gameName = "";
}

public class AdCountRequest
{
    public string FBid = "";
    public int start;
    public int finished;
    public string gameName = "";
}

public class CurrencyRequest
{
    public string UID = "";
    public string currencySelected = "";
    public string gameName = "";
}

public class CashoutRequest
{
    public string UID = "";
    public float amount;
    public bool IsDebug;
    /// <summary>
    /// EmailAddress.IsValid holds the rule for this text, at most 254 characters. The record checks
    /// nothing, and the default empty string fails that rule.
    /// </summary>
    public string email = "";
}

/// <summary>
/// Has no members, so a reply of this type carries no values to read.
/// </summary>
public class CashoutResponse
{
}

/// <summary>One analytics event.</summary>
public class EventInfo
{
    public string UID = "";
    public string gameName = "";
    public string eventDescription = "";
    public string sessionID = "";
    /// <summary>
    /// Defaults to 0, so an event sent without a number looks the same as one that measured 0.
    /// </summary>
    public float numberInfo;
    public string IDFA = "";
    public string deviceModel = "";
    public string os = "";
    public string version = "";
    public string eventDescription2 = "";
    public float numberInfo2;
    public string location = "";
    public string DBID = "";
    public string country = "";
}

public class LambdaError
{
    public string errorMessage = "";
}

/// <summary>The remote tuning values.</summary>
public class gameConfig
{
    /// <summary>
    /// A member missing from the JSON leaves its field at 0, which can't be told apart from a value
    /// deliberately set to 0.
    /// </summary>
    public int gemsOdds;
    public int chestOdds;
    public int keyOdds;
    public int hammerCost;
    public int chestThemeOdds;
    public int chestAmountGems;
    public int luckyMaxAmountKeys;
    public int luckyChanceOfBigWin;
    public int luckyMaxAmountBigWin;
    public int luckyMaxAmountSmallWin;
    public int randomThemeCost;
    public int bronzePrize;
    public int silverPrize;
    public int goldPrize;
    public int adsBetweenDigs;
    public int cashoutThreshold;
}

/// <summary>The game status file of one app version.</summary>
public class Config
{
    public string mustUpdate = "";
    public string isLive = "";
    public string awsQualifier = "";
    public bool showCashiOS;
    public bool showCashAndroid;

    /// <summary>
    /// Only the exact text "1" counts; "", "0" and "true" all give false, so a Config that was
    /// never filled demands no update.
    /// </summary>
    public bool UserMustUpdate() => mustUpdate == "1";
    /// <summary>
    /// The same exact match makes an unfilled Config report the game as not live, so load the file
    /// before asking.
    /// </summary>
    public bool isGameLive() => isLive == "1";
}
