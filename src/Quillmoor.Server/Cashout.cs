using System.Text.RegularExpressions;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>Cash-out claims: the server's own balance, paid to a valid address once it reaches the threshold.</summary>
internal static class Cashout
{
    private static readonly Regex Address = new(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    public static bool IsValidAddress(string email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254) return false;
        try { return Address.IsMatch(email); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>Moves the whole balance to a pending payout; the amount sent by the device is not used.</summary>
    public static void Claim(Store db, Account a, CashoutRequest r, gameConfig cfg, long now)
    {
        if (!IsValidAddress(r.email)) throw new FunctionError("Invalid e-mail address.");
        var amount = a.Player.money;
        if (!(amount > 0) || amount < cfg.cashoutThreshold) throw new FunctionError("Balance below the cash-out threshold.");
        db.Execute(
            "INSERT INTO payouts (account_id, amount, currency, email, is_debug, status, created_at) VALUES ($a, $m, $c, $e, $d, 'pending', $t)",
            ("$a", a.Id), ("$m", (double)(decimal)amount), ("$c", a.Currency), ("$e", r.email), ("$d", r.IsDebug ? 1 : 0), ("$t", now));
        a.Player.money = 0;
    }
}
