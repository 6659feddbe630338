using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>Cash-out claims: the server's own balance, paid to a valid address once it reaches the threshold.</summary>
internal static class Cashout
{
    /// <summary>Refuses a claim to an address that is not one; checked before the database is touched.</summary>
    public static void CheckAddress(CashoutRequest r)
    {
        if (!EmailAddress.IsValid(r.email)) throw new FunctionError("Invalid e-mail address.");
    }

    /// <summary>Moves the whole balance to a pending payout; the amount sent by the device is not used.</summary>
    public static void Claim(Store db, Account a, CashoutRequest r, gameConfig cfg, long now)
    {
        var amount = a.Player.money;
        if (!(amount > 0) || amount < cfg.cashoutThreshold) throw new FunctionError("Balance below the cash-out threshold.");
        db.Execute(
            "INSERT INTO payouts (account_id, amount, currency, email, is_debug, status, created_at) VALUES ($a, $m, $c, $e, $d, 'pending', $t)",
            ("$a", a.Id), ("$m", (double)(decimal)amount), ("$c", a.Currency), ("$e", r.email), ("$d", r.IsDebug ? 1 : 0), ("$t", now));
        a.Player.money = 0;
    }
}
