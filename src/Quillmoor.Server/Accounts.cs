using System.Data.Common;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>A refusal: answered as a function error carrying this text.</summary>
internal sealed class FunctionError(string message) : Exception(message);

/// <summary>Who is calling, as its signed credentials prove.</summary>
/// <param name="LinkedIdentityId">the guest identity the caller signed in from, when its credentials carry a login</param>
internal sealed record Caller(string IdentityId, string? LoginUserId, bool Loopback, string? LinkedIdentityId = null)
{
    /// <summary>The signature of the request, for instances over one database to record with its changes.</summary>
    public AcceptedSignature? Signature { get; init; }

    public bool Holds(string identityId) => identityId == IdentityId || identityId == LinkedIdentityId;
}

/// <summary>The dig last issued to a player and not yet claimed: the most a claim for it may pay.</summary>
internal sealed class OpenDig
{
    public long seq;
    public int treasure;
    public int gems;
    public int keys;
    public int chest = 1;
    public float money;
    /// <summary>Row of the scripted first digs the client follows for this dig, or -1.</summary>
    public int onboardingRow = -1;
    /// <summary>Gems of this dig spent in purchases before its claim; the claim pays only the rest.</summary>
    public int gemsAdvanced;
}

/// <summary>One account row: the player record and what the server keeps beside it.</summary>
internal sealed class Account
{
    public long Id;
    public string Uid = "";
    public string Kind = Accounts.Guest;
    /// <summary>The identity that made a guest account, the only one that may act for it; "" until bound.</summary>
    public string IdentityId = "";
    public string Email = "";
    public string Platform = "";
    public string Version = "";
    public string Currency = "";
    public string Country = "";
    public int LastSeenMessage;
    public PlayerData Player = new();
    public OpenDig? Dig;
    public int LastIndex = -1;
    /// <summary>Hash of the last claim applied; a claim with the same hash while its dig is open is a resend.</summary>
    public string? LastClaim;
    /// <summary>The row's version when it was read, where the store keeps one (<see cref="Store.RowVersion"/>).</summary>
    public uint Revision;
    /// <summary>
    /// Counts the saves of this record, so that work done on a copy of it outside a transaction can tell, inside
    /// one, whether anything changed the record meanwhile. Not stored.
    /// </summary>
    public long Saves;

    /// <summary>A copy for a claim's rules to change, sharing what they replace rather than change.</summary>
    public Account Draft()
    {
        var copy = (Account)MemberwiseClone();
        copy.Player = Player.Copy();
        return copy;
    }
}

internal static class Accounts
{
    public const string Guest = "guest";
    public const string Login = "login";
    public const int MinGuestIdLength = 16;
    public const int MaxIdLength = 128;

    /// <summary>
    /// Refuses unless the caller may act for <paramref name="uid"/>: a login account only with that login's
    /// token in the caller's credentials, a guest account by its long random device identifier and, once bound,
    /// only from the identity that made it (the identifier alone travels in every analytics event).
    /// </summary>
    public static void CheckActsFor(Store db, Caller caller, string uid) =>
        CheckActsFor(caller, uid, () => IsLogin(db, uid), () => Find(db, uid));

    /// <summary><see cref="Require"/> on a record already in hand.</summary>
    public static void CheckActsFor(Caller caller, Account a) => CheckActsFor(caller, a.Uid, () => a.Kind == Login, () => a);

    private static void CheckActsFor(Caller caller, string uid, Func<bool> isLogin, Func<Account?> account)
    {
        if (string.IsNullOrEmpty(uid)) throw new FunctionError("No account identifier in the request.");
        if (uid.Length > MaxIdLength) throw new FunctionError("Account identifier too long.");
        if (caller.LoginUserId == uid) return;
        if (isLogin()) throw new FunctionError("Not signed in to this account.");
        if (uid.Length < MinGuestIdLength) throw new FunctionError("Guest identifier too short.");
        if (account() is { Kind: Guest, IdentityId.Length: > 0 } guest && !caller.Holds(guest.IdentityId))
            throw new FunctionError("This guest account belongs to another device.");
    }

    public static bool IsLogin(Store db, string uid) =>
        db.Scalar<long>("SELECT COUNT(*) FROM logins WHERE user_id = $u", ("$u", uid)) > 0;

    /// <summary>The caller's own account; refused when the caller may not act for it or it does not exist.</summary>
    public static Account Require(Store db, Caller caller, string uid)
    {
        // An account's kind says whether its id is a login's, so an existing account needs no second lookup.
        var account = uid.Length is > 0 and <= MaxIdLength ? Find(db, uid) : null;
        CheckActsFor(caller, uid, () => account != null ? account.Kind == Login : IsLogin(db, uid), () => account);
        return account ?? throw new FunctionError("Unknown account; check in first.");
    }

    public static Account? Find(Store db, string uid)
    {
        if (db.Remembered(uid) is { } known) return known;
        using var r = db.Query("SELECT " + Columns + ", " + db.RowVersion + " FROM accounts WHERE uid = $u", ("$u", uid));
        if (!r.Read()) return null;
        var a = Read(r, 0);
        db.Remember(a);
        return a;
    }

    /// <summary>An account row's columns as <see cref="Read"/> takes them, the row's version after them.</summary>
    internal const string Columns =
        "id, uid, kind, email, platform, version, currency, country, last_seen_message, player, open_dig, last_index, last_claim, identity_id";

    /// <summary>The account in the reader's row, its <see cref="Columns"/> and version from column <paramref name="at"/> on.</summary>
    internal static Account Read(DbDataReader r, int at) => new()
    {
        Id = r.GetInt64(at),
        Uid = r.GetString(at + 1),
        Kind = r.GetString(at + 2),
        Email = r.GetString(at + 3),
        Platform = r.GetString(at + 4),
        Version = r.GetString(at + 5),
        Currency = r.GetString(at + 6),
        Country = r.GetString(at + 7),
        LastSeenMessage = r.GetInt32(at + 8),
        Player = WireJson.Read<PlayerData>(r.GetString(at + 9)),
        Dig = r.IsDBNull(at + 10) ? null : WireJson.Read<OpenDig>(r.GetString(at + 10)),
        LastIndex = r.GetInt32(at + 11),
        LastClaim = r.IsDBNull(at + 12) ? null : r.GetString(at + 12),
        IdentityId = r.GetString(at + 13),
        Revision = System.Convert.ToUInt32(r.GetValue(at + 14), System.Globalization.CultureInfo.InvariantCulture),
    };

    public static Account Create(Store db, string uid, string kind, PlayerData player, string country, long now, string identityId)
    {
        var id = db.Scalar<long>(
            "INSERT INTO accounts (uid, kind, created_at, country, player, identity_id) VALUES ($u, $k, $t, $c, $p, $i) RETURNING id",
            ("$u", uid), ("$k", kind), ("$t", now), ("$c", country), ("$p", WireJson.Write(player)), ("$i", identityId));
        return new Account { Id = id, Uid = uid, Kind = kind, Country = country, Player = player, IdentityId = identityId };
    }

    // The id column is left out: naming it, even unchanged, rewrites its index entry on every save, which
    // costs as much as the rest of the update. A new id goes through Rename.
    public static void Save(Store db, Account a)
    {
        db.Save(a,
            "UPDATE accounts SET kind = $k, email = $e, platform = $pl, version = $v, currency = $c, country = $co, " +
            "last_seen_message = $m, player = $p, open_dig = $d, last_index = $i, last_claim = $lc, identity_id = $ii WHERE id = $id",
            ("$k", a.Kind), ("$e", a.Email), ("$pl", a.Platform), ("$v", a.Version), ("$c", a.Currency),
            ("$co", a.Country), ("$m", a.LastSeenMessage), ("$p", WireJson.Write(a.Player)),
            ("$d", a.Dig == null ? null : WireJson.Write(a.Dig)), ("$i", a.LastIndex), ("$lc", a.LastClaim), ("$ii", a.IdentityId), ("$id", a.Id));
        Saved(a);
    }

    /// <summary>
    /// Saves what a dig's claim changes, the player and the dig, from their JSON (written outside the transaction
    /// when the claim was worked out on a draft): every other column stays as it is.
    /// </summary>
    public static void SaveClaim(Store db, Account a, string player, string? dig)
    {
        db.Save(a, "UPDATE accounts SET player = $p, open_dig = $d, last_index = $i, last_claim = $lc WHERE id = $id",
            ("$p", player), ("$d", dig), ("$i", a.LastIndex), ("$lc", a.LastClaim), ("$id", a.Id));
        Saved(a);
    }

    // After the record's fields, so that whoever reads the count before copying them sees a torn copy as changed.
    private static void Saved(Account a) => Interlocked.Increment(ref a.Saves);

    public static void Rename(Store db, Account a, string uid)
    {
        db.Execute("UPDATE accounts SET uid = $u WHERE id = $id", ("$u", uid), ("$id", a.Id));
        db.Forget(a.Uid);
        a.Uid = uid;
        Saved(a);
        db.Remember(a);
    }
}
