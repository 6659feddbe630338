/*
 * Lists the rows of the payouts table, or marks one as paid. Run takes the options out of the
 * arguments, matches what is left against the two commands, and opens the store only once they
 * fit. Marking changes the status alone: no money is sent here, and the player's balance was
 * already zeroed when the claim was made.
 */
using System.Globalization;

namespace Quillmoor.Server;

/// <summary>"cashouts list|paid ID": the claims waiting to be paid, and marking one as paid once the money went out.</summary>
internal static class CashoutsCommand
{
    public const string Usage =
        "usage: Quillmoor.Server cashouts list [--all] [--data DIR] [--database CONNECTION]\n" +
        "       Quillmoor.Server cashouts paid ID [--data DIR] [--database CONNECTION]\n" +
        "list shows the pending claims (with --all, the paid ones too).";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var (data, rest) = CommandLine.TakeData(args);
        string? database = null;
        int at = rest.IndexOf("--database");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count) return CommandLine.Fail(errors, Usage);
            database = rest[at + 1];
            rest.RemoveRange(at, 2);
        }
        // Takes out one "--all"; a repeated one stays in the list and fails the match below.
        bool all = rest.Remove("--all");
        if (rest.Count == 0) return CommandLine.Fail(errors, Usage);
        long id = 0;
        // Digits only: "12" passes, while "-12", "+12" or a number too large for a long gets the
        // usage text, as does "paid" with --all.
        bool valid = rest switch
        {
            ["list"] => true,
            ["paid", var number] => !all && long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out id),
            _ => false,
        };
        if (!valid) return CommandLine.Fail(errors, Usage);

        using var store = CommandLine.OpenStore(data, database, errors);
        if (store == null) return 1;
        if (rest[0] == "list")
        {
            var lines = store.Run(() =>
            {
                var found = new List<string>();
                using var r = store.Query(
                    "SELECT p.id, a.uid, p.amount, p.currency, p.email, p.status, p.created_at FROM payouts p " +
                    "JOIN accounts a ON a.id = p.account_id WHERE p.status = 'pending' OR $all = 1 ORDER BY p.id", ("$all", all ? 1 : 0));
                while (r.Read())
                {
                    // FromUnixTimeSeconds throws beyond the year 9999, so the time is clamped to
                    // 1970-01-01 through 9999-12-31 23:59:59 and one odd row can't stop the
                    // listing.
                    var when = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(r.GetInt64(6), 0, 253402300799L)).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
                    found.Add(string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2:0.00} {3}\t{4}\t{5}\t{6}",
                        r.GetInt64(0), when, r.GetDouble(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(1)));
                }
                return found;
            });
            foreach (var line in lines) output.WriteLine(line);
            if (lines.Count == 0) output.WriteLine(all ? "no cash-out claims" : "no pending cash-out claims");
            return 0;
        }
        // Only a pending claim turns paid, so a claim is never marked twice.
        var changed = store.Run(() => store.Execute("UPDATE payouts SET status = 'paid' WHERE id = $id AND status = 'pending'", ("$id", id)));
        // Zero rows means the id is unknown or its claim is no longer pending; both exit with 1.
        if (changed == 0)
        {
            errors.WriteLine($"no pending cash-out claim {id}");
            return 1;
        }
        output.WriteLine($"claim {id} marked as paid");
        return 0;
    }
}
