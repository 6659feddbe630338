/*
 * Drives the account functions through test clients that invoke them by name, and reads results
 * back from later replies or straight from the database. The tests are written once in a generic
 * base class and run by the two sealed classes at the end, one for each kind of database. The
 * tests of one class share its server through the xUnit fixture, so each test makes its own guest
 * or login rather than expect empty tables. A request that succeeds has a null FunctionError; one
 * that is turned down carries a Refusal text.
 */
using Orvane;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Check-in, account check and merge, and the small functions that only store what they are told.</summary>
public abstract class AccountTests<TServer>(TServer server) : IClassFixture<TServer> where TServer : TestServer
{
    [Fact]
    public async Task The_check_in_creates_the_account_once_and_trusts_only_part_of_a_device_save()
    {
        var guest = await server.Guest();
        // Each field tries a different rule. The repeated Sun Amulet is kept once, while the
        // unknown name and the rarity of 7 are dropped. Gems are cut to 500, keys and money start
        // at 0, and the themes lose their duplicate and the unknown 42.
        var save = new PlayerData
        {
            treasures = [new("Sun Amulet", 1), new("Sun Amulet", 1), new("Made-up Relic", 0), new("Wyrm Horn", 7)],
            gems = 100_000,
            keys = 3,
            unlockedThemes = [0, 3, 3, 42],
            selectedTheme = 3,
            treasuresPlayed = 12,
            money = 19.5f,
        };
        var first = await guest.CheckIn(save);
        Assert.True(first.newUser);
        Assert.Equal("GB", first.country);
        Assert.Equal("", first.currency);
        Assert.True(long.Parse(first.DBID) > 0);

        var p = (await guest.Next()).playerData;
        Assert.Equal(("Sun Amulet", 1), (p.treasures.Single().name, p.treasures.Single().rarity));
        Assert.Equal(500, p.gems);
        Assert.Equal(0, p.keys);
        Assert.Equal(0f, p.money);
        Assert.Equal(new[] { 0, 3 }, p.unlockedThemes);
        Assert.Equal((3, 12), (p.selectedTheme, p.treasuresPlayed));

        // A save sent with a later check-in is ignored: the gems stay at 500 and do not become
        // 400.
        var second = await guest.CheckIn(new PlayerData { gems = 400 });
        Assert.False(second.newUser);
        Assert.Equal(first.DBID, second.DBID);
        Assert.Equal(500, (await guest.Next()).playerData.gems);
    }

    [Fact]
    public async Task A_new_login_takes_over_the_guests_progress_and_the_guest_id_is_freed()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        // The progress is set after the check-in because the account has to exist first. The
        // values 77 and 9 are then easy to recognise on the login's side.
        server.SetPlayer(guest.Uid, new PlayerData { gems = 77, treasuresPlayed = 9 });

        var login = await server.Login("Cai");
        var fb = await guest.SignIn(login);
        var check = new CheckAccountRequest { UID = fb.Uid, gameName = "quillmoor" };
        // Signing in does not by itself make an account, so the check answers false until the
        // merge has been done.
        Assert.False((await fb.Invoke("Framework-CheckForAccount", check)).As<CheckAccountResponse>().accountFound);
        // Only the login's own credentials may ask about it or merge into it.
        Assert.NotEmpty((await guest.Invoke("Framework-CheckForAccount", check)).Refusal());
        var merge = new MergeAccountRequest { FBid = fb.Uid, guestID = guest.Uid, email = "cai@example.com", gameName = "quillmoor" };
        Assert.NotEmpty((await guest.Invoke("Marrowfen-GuestToFBLogin", merge)).Refusal());

        var merged = await fb.Invoke("Marrowfen-GuestToFBLogin", merge);
        Assert.Null(merged.FunctionError);
        Assert.True((await fb.Invoke("Framework-CheckForAccount", check)).As<CheckAccountResponse>().accountFound);
        var p = (await fb.Next()).playerData;
        Assert.Equal((77, 9), (p.gems, p.treasuresPlayed));

        // Merging twice is refused, so a repeated request cannot bring the guest's progress in
        // again. The guest's id then checks in as a new user, since its old account now belongs to
        // the login.
        Assert.Contains("already exists", (await fb.Invoke("Marrowfen-GuestToFBLogin", merge)).Refusal());
        Assert.True((await guest.CheckIn()).newUser);
    }

    /// <summary>
    /// Each row holds the address sent by the second check-in and the one stored afterwards. A
    /// placeholder, a blank or an empty text leaves the first address in place; a real address
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData("guest", "cai@example.com")]
    [InlineData(" ", "cai@example.com")]
    [InlineData("", "cai@example.com")]
    [InlineData("new@example.com", "new@example.com")]
    public async Task A_check_in_sent_before_the_profile_answered_keeps_the_address_known(string later, string kept)
    {
        var fb = await server.LoggedIn("Cai");
        await fb.Invoke("Framework-InitCheck", new InitChecksRequest { UID = fb.Uid, email = "cai@example.com", version = "1.0.0", platform = "Android", gameName = "quillmoor" });
        await fb.Invoke("Framework-InitCheck", new InitChecksRequest { UID = fb.Uid, email = later, version = "1.0.0", platform = "Android", gameName = "quillmoor" });
        Assert.Equal(kept, server.Sql<string>("SELECT email FROM accounts WHERE uid = $u", ("$u", fb.Uid)));
    }

    /// <summary>
    /// A new player has seen message 0 and gets exactly one global message. Reporting its id must
    /// change what the next fetch returns, which shows that the id was stored.
    /// </summary>
    [Fact]
    public async Task Messages_report_the_last_one_seen()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        var fetch = new MessagePayload { gameName = "quillmoor", UID = guest.Uid };
        var first = (await guest.Invoke("Framework-Messages", fetch)).As<UserMessage>();
        Assert.Equal(0, first.lastSeenMessageId);
        var welcome = Assert.Single(first.global);
        Assert.Equal(("fullscreen", "primary"), (welcome.type, welcome.buttons.Single().type));

        var seen = await guest.Invoke("Framework-Messages", new MessageSeenPayload { gameName = "quillmoor", UID = guest.Uid, lastSeenMessageID = welcome.id });
        Assert.Null(seen.FunctionError);
        Assert.Equal(welcome.id, (await guest.Invoke("Framework-Messages", fetch)).As<UserMessage>().lastSeenMessageId);
    }

    [Fact]
    public async Task Currency_push_tokens_ad_counts_and_events_are_stored()
    {
        var guest = await server.Guest();
        await guest.CheckIn();
        Assert.Null((await guest.Invoke("Framework-CurrencySelected", new CurrencyRequest { UID = guest.Uid, currencySelected = "EUR", gameName = "quillmoor" })).FunctionError);
        Assert.Equal("EUR", (await guest.CheckIn()).currency);
        // An unknown currency code is refused, as is a push token request that carries no token
        // below.
        Assert.NotEmpty((await guest.Invoke("Framework-CurrencySelected", new CurrencyRequest { UID = guest.Uid, currencySelected = "XYZ" })).Refusal());

        Assert.Null((await guest.Invoke("Marrowfen-savePushToken", new setPushTokenRequest { FBid = guest.Uid, pushToken = "tok-1", gameName = "quillmoor" })).FunctionError);
        Assert.NotEmpty((await guest.Invoke("Marrowfen-savePushToken", new setPushTokenRequest { FBid = guest.Uid })).Refusal());
        // Three calls add up to two starts and one finish, so the counters must accumulate across
        // calls instead of keeping the last value.
        foreach (var (start, finished) in new[] { (1, 0), (0, 1), (1, 0) })
            Assert.Null((await guest.Invoke("Marrowfen-adCount", new AdCountRequest { FBid = guest.Uid, start = start, finished = finished })).FunctionError);

        // The event is sent under an id that never checked in, so events are stored by device and
        // need no account.
        var device = TestServer.NewGuestId();
        Assert.Null((await guest.Invoke("Framework-RecordEvent", new EventInfo { UID = device, eventDescription = "Lobby_Ready", location = "Lobby" })).FunctionError);

        // Push tokens and ad counts are keyed on the account's row id, so the uid has to be looked
        // up first.
        const string account = "(SELECT id FROM accounts WHERE uid = $u)";
        Assert.Equal("tok-1", server.Sql<string>($"SELECT token FROM push_tokens WHERE account_id = {account}", ("$u", guest.Uid)));
        Assert.Equal(2L, server.Sql<long>($"SELECT started FROM ad_counts WHERE account_id = {account}", ("$u", guest.Uid)));
        Assert.Equal(1L, server.Sql<long>($"SELECT finished FROM ad_counts WHERE account_id = {account}", ("$u", guest.Uid)));
        Assert.Equal("Lobby_Ready", server.Sql<string>("SELECT name FROM events WHERE device = $d", ("$d", device)));
    }
}

/// <summary>
/// xUnit does not run the abstract base; these sealed classes supply the server and inherit all of
/// its tests.
/// </summary>
public sealed class AccountTestsOnSqlite(TestServer server) : AccountTests<TestServer>(server);

public sealed class AccountTestsOnPostgres(PostgresTestServer server) : AccountTests<PostgresTestServer>(server);
