using System.Text.Json;
using Orvane;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>
/// The named backend functions. Each reads its record, runs as one database transaction and answers JSON;
/// a refusal is thrown as <see cref="FunctionError"/> and leaves nothing changed.
/// </summary>
internal sealed class Functions
{
    private static readonly string[] Currencies = ["GBP", "USD", "EUR", "AUD"];
    private const int MaxText = 256;
    /// <summary>Most digs a device's own save may say it has played: far more than anyone digs, far from overflowing.</summary>
    internal const int MostDevicePlayed = 1_000_000;
    private static readonly byte[] Empty = "{}"u8.ToArray();

    private readonly Store _db;
    private readonly ServerFiles _files;
    private readonly Issuer _issuer;
    private readonly Dictionary<string, Func<Caller, byte[], string, Task<byte[]>>> _table;
    // The digs' draws: the shared source, or one seeded source that requests take in turn, so that a seeded run repeats.
    private readonly Random _draws;
    private readonly object _drawsLock = new();

    public Functions(Store db, ServerFiles files, Issuer issuer, int? seed = null)
    {
        _draws = seed is int s ? new Random(s) : Random.Shared;
        _db = db;
        _files = files;
        _issuer = issuer;
        _table = new()
        {
            ["Framework-RecordEvent"] = (c, b, _) => RecordEvent(c, Parse<EventInfo>(b)),
            ["Framework-InitCheck"] = (c, b, _) => InitCheck(c, Parse<InitChecksRequest>(b)),
            ["Quillmoor-nextTreasure"] = NextTreasure,
            ["Quillmoor-useGems"] = (c, b, _) => UseGems(c, Parse<useGemsRequest>(b)),
            ["Framework-CheckForAccount"] = (c, b, _) => CheckForAccount(c, Parse<CheckAccountRequest>(b)),
            ["Marrowfen-GuestToFBLogin"] = (c, b, _) => Merge(c, Parse<MergeAccountRequest>(b)),
            ["Marrowfen-savePushToken"] = (c, b, _) => SavePushToken(c, Parse<setPushTokenRequest>(b)),
            ["Marrowfen-adCount"] = (c, b, _) => AdCount(c, Parse<AdCountRequest>(b)),
            ["Framework-CurrencySelected"] = (c, b, _) => CurrencySelected(c, Parse<CurrencyRequest>(b)),
            ["Quillmoor-claimCashout"] = (c, b, _) => ClaimCashout(c, Parse<CashoutRequest>(b)),
            ["Framework-Messages"] = (c, b, _) => Messages(c, b),
        };
    }

    public bool Has(string name) => _table.ContainsKey(name);

    /// <summary>Runs a function on a payload whose <see cref="SigV4.BodyHash"/> the caller has already taken.</summary>
    public Task<byte[]> Invoke(string name, Caller caller, byte[] payload, string payloadHash) => _table[name](caller, payload, payloadHash);

    /// <summary>
    /// Runs a request's work in one transaction. The request's signature is recorded with its changes, so that
    /// the same request sent to another instance, or to this one after a restart, is refused; and kept when the
    /// work refuses, so that a request refused once cannot pass later.
    /// </summary>
    private async Task<T> Run<T>(Caller caller, Func<T> work)
    {
        if (caller.Signature is not { } signature) return await _db.RunAsync(work);
        try
        {
            return await _db.RunAsync(() =>
            {
                _db.Accepted(signature);
                return work();
            });
        }
        catch (FunctionError)
        {
            await _db.RunAsync(() =>
            {
                _db.Accepted(signature);
                return 0;
            });
            throw;
        }
    }

    private static T Parse<T>(byte[] payload)
    {
        try
        {
            return WireJson.ReadUtf8<T>(payload);
        }
        catch (FormatException ex)
        {
            throw new FunctionError("Malformed request. " + ex.Message);
        }
    }

    private Task<byte[]> RecordEvent(Caller caller, EventInfo e)
    {
        // A number JSON cannot hold (NaN, an infinity, or beyond a float's range) could not be stored as sent.
        if (!float.IsFinite(e.numberInfo) || !float.IsFinite(e.numberInfo2))
        {
            Console.Error.WriteLine($"Framework-RecordEvent refused: \"{Cut(e.eventDescription)}\" carries a number that is not finite");
            throw new FunctionError("Event numbers must be finite.");
        }
        return Run(caller, () =>
        {
            _db.Execute(
                "INSERT INTO events (received_at, device, name, location, number, number2, description2, session, payload) " +
                "VALUES ($t, $d, $n, $l, $x, $y, $s2, $s, $p)",
                ("$t", _issuer.Now), ("$d", Cut(e.UID)), ("$n", Cut(e.eventDescription)), ("$l", Cut(e.location)),
                ("$x", (double)e.numberInfo), ("$y", (double)e.numberInfo2), ("$s2", Cut(e.eventDescription2)),
                ("$s", Cut(e.sessionID)), ("$p", WireJson.Write(Trimmed(e))));
            return Empty;
        });
    }

    private Task<byte[]> InitCheck(Caller caller, InitChecksRequest r) => Run(caller, () =>
    {
        Accounts.CheckActsFor(_db, caller, r.UID);
        var a = Accounts.Find(_db, r.UID);
        var newUser = a == null;
        a ??= Accounts.Create(_db, r.UID, Accounts.IsLogin(_db, r.UID) ? Accounts.Login : Accounts.Guest,
            FromDevice(r.localInfo, _files.Tuning.Get()), caller.Loopback ? _files.Tuning.Get().defaultCountry : "", _issuer.Now,
            caller.IdentityId);
        // A guest made before accounts were bound to their identity is bound to the first one that checks in.
        if (a.Kind == Accounts.Guest && a.IdentityId.Length == 0) a.IdentityId = caller.IdentityId;
        // "guest" (or a blank) is what the game sends while the login's profile has not answered yet; it must not
        // overwrite an address learned before.
        var email = Cut(r.email).Trim();
        if (email.Length > 2 && email != "guest" || a.Email.Length == 0) a.Email = email;
        a.Platform = Cut(r.platform);
        a.Version = Cut(r.version);
        Accounts.Save(_db, a);
        return WireJson.WriteUtf8(new InitChecksResponse
        {
            currency = a.Currency,
            newUser = newUser,
            DBID = a.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            country = a.Country,
            playerData = a.Player,
        });
    });

    /// <summary>
    /// What a device's own save may bring into a new account: the collection and the themes, which only unlock
    /// looks, and a capped number of gems. Keys and money are never taken from a device.
    /// </summary>
    internal static PlayerData FromDevice(PlayerData? local, ServerTuning tuning)
    {
        var p = new PlayerData();
        if (local == null) return p;
        p.treasures = local.treasures
            .Where(t => t != null && TreasureCatalogue.Names.Contains(t.name) && t.rarity is >= 0 and <= 2)
            .DistinctBy(t => (t.name, t.rarity))
            .Select(t => new TreasureData(t.name, t.rarity))
            .ToArray();
        p.unlockedThemes = new[] { 0 }.Concat(local.unlockedThemes.Where(DigRules.IsTheme)).Distinct().ToArray();
        p.selectedTheme = p.unlockedThemes.Contains(local.selectedTheme) ? local.selectedTheme : 0;
        p.gems = Math.Clamp(local.gems, 0, Math.Max(0, tuning.localGemsCap));
        p.treasuresPlayed = Math.Clamp(local.treasuresPlayed, 0, MostDevicePlayed);
        return p;
    }

    // A resent claim is the very same body, so its hash tells a resend from a new claim.
    private async Task<byte[]> NextTreasure(Caller caller, byte[] payload, string payloadHash)
    {
        var req = Parse<nextTreasureRequest>(payload);
        var draft = Draft(caller, req, payloadHash);
        var (ready, reply) = await Run(caller, () =>
        {
            // Stored as worked out when nothing changed the record since; otherwise worked out again, on the record.
            if (draft != null && _db.Unchanged(draft.Of, draft.Saves))
            {
                var a = draft.Of;
                (a.Player, a.Dig, a.LastIndex, a.LastClaim) = (draft.Account.Player, draft.Account.Dig, draft.Account.LastIndex, draft.Account.LastClaim);
                Accounts.SaveClaim(_db, a, draft.Player, draft.Dig);
                return ((byte[]?)draft.Reply, (NextTreasureResponse?)null);
            }
            var account = Accounts.Require(_db, caller, req.UID);
            var answer = Claim(account, req, payloadHash);
            Accounts.SaveClaim(_db, account, WireJson.Write(account.Player), account.Dig == null ? null : WireJson.Write(account.Dig));
            answer.playerData = answer.playerData.Copy();
            return (null, answer);
        });
        // Written once the commit is in, outside the database's turn: it holds a copy of the record.
        return ready ?? WireJson.WriteUtf8(reply!);
    }

    private NextTreasureResponse Claim(Account a, nextTreasureRequest req, string payloadHash)
    {
        if (ReferenceEquals(_draws, Random.Shared))
            return DigRules.NextTreasure(a, req, payloadHash, _files.GameConfig.Get(), _files.Tuning.Get(), _draws);
        lock (_drawsLock) return DigRules.NextTreasure(a, req, payloadHash, _files.GameConfig.Get(), _files.Tuning.Get(), _draws);
    }

    /// <summary>A claim worked out on a draft of the record as it stood, with its JSON written.</summary>
    private sealed record ClaimDraft(Account Of, long Saves, Account Account, string Player, string? Dig, byte[] Reply);

    /// <summary>
    /// Works a claim out on a draft of the record before the database's turn, so that the turn only stores it; null
    /// when the store keeps no record to draw on, or when the claim is refused, which the turn decides. A seeded run
    /// draws its digs in the turn, in the order the requests are stored, so that it repeats.
    /// </summary>
    private ClaimDraft? Draft(Caller caller, nextTreasureRequest req, string payloadHash)
    {
        if (!ReferenceEquals(_draws, Random.Shared) || _db.Latest(req.UID) is not var (latest, saves)) return null;
        try
        {
            var draft = latest.Draft();
            Accounts.CheckActsFor(caller, draft);
            var answer = Claim(draft, req, payloadHash);
            var player = WireJson.WriteUtf8(draft.Player);
            return new ClaimDraft(latest, saves, draft, System.Text.Encoding.UTF8.GetString(player), draft.Dig == null ? null : WireJson.Write(draft.Dig),
                ReplyJson(answer.currentTreasure, player));
        }
        catch (Exception)
        {
            // Refused, or a copy taken while another request of the same player was being stored: the turn decides.
            return null;
        }
    }

    private static readonly byte[] ReplyStart = """{"currentTreasure":"""u8.ToArray();
    private static readonly byte[] ReplyPlayer = ""","playerData":"""u8.ToArray();

    /// <summary>
    /// The reply to a claim, written as <see cref="WireJson"/> writes a <see cref="NextTreasureResponse"/>, around the
    /// player's JSON already written for the store: the record, the largest part, is written once rather than twice.
    /// </summary>
    internal static byte[] ReplyJson(CurrentTreasure treasure, ReadOnlySpan<byte> player)
    {
        var dig = WireJson.WriteUtf8(treasure);
        var reply = new byte[ReplyStart.Length + dig.Length + ReplyPlayer.Length + player.Length + 1];
        ReplyStart.CopyTo(reply, 0);
        dig.CopyTo(reply, ReplyStart.Length);
        ReplyPlayer.CopyTo(reply, ReplyStart.Length + dig.Length);
        player.CopyTo(reply.AsSpan(ReplyStart.Length + dig.Length + ReplyPlayer.Length));
        reply[^1] = (byte)'}';
        return reply;
    }

    private Task<byte[]> UseGems(Caller caller, useGemsRequest r) => Run(caller, () =>
    {
        var a = Accounts.Require(_db, caller, r.UID);
        var reply = GemRules.UseGems(a.Player, a.Dig, r, _files.GameConfig.Get());
        Accounts.Save(_db, a);
        return WireJson.WriteUtf8(reply);
    });

    private Task<byte[]> CheckForAccount(Caller caller, CheckAccountRequest r) => Run(caller, () =>
    {
        Accounts.CheckActsFor(_db, caller, r.UID);
        return WireJson.WriteUtf8(new CheckAccountResponse { accountFound = Accounts.Find(_db, r.UID) != null });
    });

    /// <summary>
    /// Moves a guest's account to a login that has none yet. The guest id is freed, so the same progress can
    /// never be played, or cashed out, twice.
    /// </summary>
    private Task<byte[]> Merge(Caller caller, MergeAccountRequest r) => Run(caller, () =>
    {
        if (string.IsNullOrEmpty(r.FBid) || caller.LoginUserId != r.FBid)
            throw new FunctionError("Not signed in to the login account.");
        if (r.guestID == r.FBid || Accounts.IsLogin(_db, r.guestID)) throw new FunctionError("Not a guest account.");
        if (Accounts.Find(_db, r.FBid) != null) throw new FunctionError("The login account already exists.");
        Accounts.CheckActsFor(_db, caller, r.guestID);
        var guest = Accounts.Find(_db, r.guestID) ?? throw new FunctionError("Unknown guest account.");
        // Only the device that holds the guest, signing in from the guest's own identity, may move it to a login.
        if (guest.IdentityId.Length == 0 || !caller.Holds(guest.IdentityId))
            throw new FunctionError("Sign in from the guest's own device to move its progress.");
        Accounts.Rename(_db, guest, r.FBid);
        guest.Kind = Accounts.Login;
        if (r.email.Trim().Length > 2) guest.Email = Cut(r.email.Trim());
        Accounts.Save(_db, guest);
        return Empty;
    });

    private Task<byte[]> SavePushToken(Caller caller, setPushTokenRequest r) => Run(caller, () =>
    {
        var a = Accounts.Require(_db, caller, r.FBid);
        if (r.pushToken.Length is 0 or > 4096) throw new FunctionError("Invalid push token.");
        _db.Execute(
            "INSERT INTO push_tokens (account_id, token, updated_at) VALUES ($a, $t, $n) " +
            "ON CONFLICT (account_id, token) DO UPDATE SET updated_at = excluded.updated_at",
            ("$a", a.Id), ("$t", r.pushToken), ("$n", _issuer.Now));
        return Empty;
    });

    private Task<byte[]> AdCount(Caller caller, AdCountRequest r) => Run(caller, () =>
    {
        var a = Accounts.Require(_db, caller, r.FBid);
        _db.Execute(
            "INSERT INTO ad_counts (account_id, started, finished) VALUES ($a, $s, $f) " +
            "ON CONFLICT (account_id) DO UPDATE SET started = ad_counts.started + excluded.started, finished = ad_counts.finished + excluded.finished",
            ("$a", a.Id), ("$s", Math.Clamp(r.start, 0, 1)), ("$f", Math.Clamp(r.finished, 0, 1)));
        return Empty;
    });

    private Task<byte[]> CurrencySelected(Caller caller, CurrencyRequest r) => Run(caller, () =>
    {
        var a = Accounts.Require(_db, caller, r.UID);
        if (!Currencies.Contains(r.currencySelected)) throw new FunctionError("Unknown currency.");
        a.Currency = r.currencySelected;
        Accounts.Save(_db, a);
        return Empty;
    });

    private Task<byte[]> ClaimCashout(Caller caller, CashoutRequest r)
    {
        Cashout.CheckAddress(r);
        return Run(caller, () =>
        {
            var a = Accounts.Require(_db, caller, r.UID);
            Cashout.Claim(_db, a, r, _files.GameConfig.Get(), _issuer.Now);
            Accounts.Save(_db, a);
            return WireJson.WriteUtf8(new CashoutResponse());
        });
    }

    // One function serves the fetch and the seen report; the report is the one that names a message.
    private Task<byte[]> Messages(Caller caller, byte[] payload)
    {
        if (IsSeenReport(payload))
        {
            var seen = Parse<MessageSeenPayload>(payload);
            return Run(caller, () =>
            {
                var a = Accounts.Require(_db, caller, seen.UID);
                a.LastSeenMessage = Math.Max(a.LastSeenMessage, seen.lastSeenMessageID);
                Accounts.Save(_db, a);
                return Empty;
            });
        }
        var fetch = Parse<MessagePayload>(payload);
        return Run(caller, () =>
        {
            var a = Accounts.Require(_db, caller, fetch.UID);
            return WireJson.WriteUtf8(new UserMessage { lastSeenMessageId = a.LastSeenMessage, global = _files.Messages.Get() });
        });
    }

    private static bool IsSeenReport(byte[] payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("lastSeenMessageID", out _);
        }
        catch (JsonException ex)
        {
            throw new FunctionError("Malformed request. " + ex.Message);
        }
    }

    private static EventInfo Trimmed(EventInfo e)
    {
        foreach (var f in typeof(EventInfo).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(e, Cut((string?)f.GetValue(e)));
        return e;
    }

    private static string Cut(string? text) => text == null ? "" : text.Length <= MaxText ? text : text[..MaxText];
}
