/*
 * Fixes the JSON form of the records exchanged with the backend. Writing is strict: the output
 * must match a literal string, including field order and the values that stand for unset fields.
 * Reading is lenient about missing, null, extra and loosely typed fields, but a text that cannot
 * be the record at all throws a FormatException naming the type.
 */
using Orvane;
using Quillmoor.Wire;

namespace Quillmoor.Tests.backend;

public class WireJsonTests
{
    /// <summary>
    /// Pairs a record with the exact text it must produce. Null strings are written as "", null
    /// lists as [], and unset numbers and flags as 0 and false, so no field is left out. A null
    /// localInfo is written as a complete default record, whose unlockedThemes is [0] and not
    /// empty. Adding or reordering a field in one of these records changes the text expected here.
    /// </summary>
    public static TheoryData<object, string> Requests => new()
    {
        {
            new nextTreasureRequest { UID = "u1", claiming = true, found = true, treasure = 7, name = null!, rarity = 1, gems = 3, keys = 1, chest = true, chestTheme = -1, chestGems = 150, doubleGems = true, money = 0.25f },
            """{"UID":"u1","claiming":true,"found":true,"treasure":7,"name":"","rarity":1,"gems":3,"keys":1,"chest":true,"chestTheme":-1,"chestGems":150,"doubleGems":true,"money":0.25}"""
        },
        {
            new useGemsRequest { UID = "u1", luckyChest = true, theme = -1, gems = 40 },
            """{"UID":"u1","hammers":false,"theme":-1,"randomTheme":false,"luckyChest":true,"foundTheme":false,"gems":40}"""
        },
        {
            new InitChecksRequest { UID = "u1", email = "guest", version = "1.0.0", platform = "Android", profilePic = null!, gameName = "quillmoor", localInfo = null, treasuresPlayed = 2 },
            """{"UID":"u1","email":"guest","version":"1.0.0","platform":"Android","profilePic":"","name":"","idfa":"","gameName":"quillmoor","localInfo":{"treasures":[],"gems":0,"keys":0,"unlockedThemes":[0],"selectedTheme":0,"treasuresPlayed":0,"money":0},"treasuresPlayed":2}"""
        },
        { new CountryRequest { UID = "u1", gameName = "marrowfen" }, """{"UID":"u1","gameName":"marrowfen"}""" },
        { new CheckAccountRequest { UID = "42" }, """{"UID":"42","gameName":""}""" },
        { new MergeAccountRequest { FBid = "42", guestID = "g", email = " ", gameName = "quillmoor" }, """{"FBid":"42","guestID":"g","email":" ","gameName":"quillmoor"}""" },
        { new setPushTokenRequest { FBid = "42", pushToken = "newpushtoken" }, """{"FBid":"42","pushToken":"newpushtoken","gameName":""}""" },
        { new AdCountRequest { FBid = "42", start = 1, gameName = "quillmoor" }, """{"FBid":"42","start":1,"finished":0,"gameName":"quillmoor"}""" },
        { new CurrencyRequest { UID = "42", currencySelected = "EUR", gameName = "quillmoor" }, """{"UID":"42","currencySelected":"EUR","gameName":"quillmoor"}""" },
        { new CashoutRequest { UID = "42", amount = 12.5f, email = "a@b.co" }, """{"UID":"42","amount":12.5,"IsDebug":false,"email":"a@b.co"}""" },
        {
            new EventInfo { UID = "d", gameName = "quillmoor", eventDescription = "Transition", numberInfo = 1.5f, location = "Settings_Popup", eventDescription2 = "App_Launch" },
            """{"UID":"d","gameName":"quillmoor","eventDescription":"Transition","sessionID":"","numberInfo":1.5,"IDFA":"","deviceModel":"","os":"","version":"","eventDescription2":"App_Launch","numberInfo2":0,"location":"Settings_Popup","DBID":"","country":""}"""
        },
        { new MessagePayload { gameName = "quillmoor", UID = "42" }, """{"gameName":"quillmoor","UID":"42"}""" },
        { new MessageSeenPayload { gameName = "quillmoor", UID = "42", lastSeenMessageID = 5 }, """{"gameName":"quillmoor","UID":"42","lastSeenMessageID":5}""" },
        {
            new UserMessage { global = [new Message { id = 3, buttons = null! }], personal = null! },
            """{"lastSeenMessageId":0,"personal":[],"global":[{"id":3,"imageURL":"","title":"","body":"","type":"","buttons":[]}]}"""
        },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Records_go_out_with_every_field_in_order_and_nothing_unset(object record, string json)
    {
        // Both writers are held to the same text, so a change to one that the other lacks shows up
        // here.
        Assert.Equal(json, WireJson.Write(record));
        Assert.Equal(json, System.Text.Encoding.UTF8.GetString(WireJson.WriteUtf8(record)));
    }

    [Fact]
    public void Replies_are_read_leniently()
    {
        // One reply carries several irregularities at once: currentTreasure is missing, numbers
        // arrive as strings, a list is null, and there are fields the record does not have.
        var r = WireJson.Read<NextTreasureResponse>("""
            {"playerData": {"treasures": [{"name": "Sun Amulet", "rarity": "2"}, {"rarity": 1}], "gems": "1200", "unlockedThemes": null, "money": 3.5, "extra": [1, {"a": 2}]},
             "serverTime": 123}
            """);
        // An object missing from the reply is read as a default record, so callers can go through
        // it without a null check.
        Assert.Equal(0, r.currentTreasure.treasure);
        Assert.Equal(("Sun Amulet", 2), (r.playerData.treasures[0].name, r.playerData.treasures[0].rarity));
        Assert.Equal("", r.playerData.treasures[1].name);
        Assert.Equal((1200, 3.5f), (r.playerData.gems, r.playerData.money));
        // An explicit null keeps the field's default, a list holding theme 0, and does not
        // overwrite it with null.
        Assert.Equal(new[] { 0 }, r.playerData.unlockedThemes);

        // Types are converted towards the field: the number 1 becomes true, the number 42 becomes
        // "42", and null becomes an empty string.
        var init = WireJson.Read<InitChecksResponse>("""{"currency": null, "newUser": 1, "DBID": 42, "country": "GB"}""");
        Assert.Equal(("", true, "42", "GB"), (init.currency, init.newUser, init.DBID, init.country));

        // Flags may arrive as the strings "1", "0" or "true". The missing qualifier reads as
        // empty, which the gateway's setAwsQualifier takes as no change.
        var status = WireJson.Read<Config>("""{"isLive": "1", "mustUpdate": "0", "showCashAndroid": "true"}""");
        Assert.True(status.isGameLive() && !status.UserMustUpdate() && status.showCashAndroid);
        Assert.Equal("", status.awsQualifier);
    }

    /// <summary>
    /// Marks where leniency ends: text that is not JSON, JSON that is not an object, and a value
    /// that cannot be converted. "1200" passes for a number, "many" does not.
    /// </summary>
    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"gems\": \"many\"}")]
    [InlineData("")]
    public void A_reply_that_is_not_the_record_throws_naming_the_record(string text)
    {
        var ex = Assert.Throws<FormatException>(() => WireJson.Read<useGemsResponse>(text));
        // The type name must be in the message, because the gateway passes it on to callers as the
        // error text.
        Assert.Contains("useGemsResponse", ex.Message);
    }
}
