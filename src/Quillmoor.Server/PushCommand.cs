/*
 * Parses the options, opens the store and queues a message through PushEndpoint, with no call to
 * the running server: the two meet only in the database, where polls pick up the new rows. Bad
 * arguments are refused before the store is opened. The exit code is 0 once queued, 1 when the
 * store does not open or no device matches, and 2 for bad usage or an over-long text.
 */
namespace Quillmoor.Server;

/// <summary>
/// The operator's push command: "push send" queues one message in the server's database, for a device token,
/// the devices of an account, or every device; a running game receives it within a second.
/// </summary>
public static class PushCommand
{
    public const string Usage =
        "usage: Quillmoor.Server push send [--data DIR] [--database CONNECTION] (--token TOKEN | --account UID | --all) " +
        "[--from NAME] [--title TEXT] --body TEXT";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args is not ["send", ..])
        {
            error.WriteLine(Usage);
            return 2;
        }
        string data = "quillmoor-data", from = "Quillmoor", title = "";
        string? database = null, token = null, account = null, body = null;
        bool all = false;
        for (int i = 1; i < args.Length; i++)
        {
            // Moves the loop's own i, so a value is not read again as an option: for "send --body
            // Hi", i goes from 1 to 2 here and the loop resumes at 3. With nothing left it returns
            // null, which leaves --token, --account or --body as if not given.
            string? next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data": data = next() ?? ""; break;
                case "--database": database = next(); break;
                case "--token": token = next(); break;
                case "--account": account = next(); break;
                case "--all": all = true; break;
                case "--from": from = next() ?? ""; break;
                case "--title": title = next() ?? ""; break;
                case "--body": body = next(); break;
                default:
                    error.WriteLine($"push send: unknown option '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        if ((token != null ? 1 : 0) + (account != null ? 1 : 0) + (all ? 1 : 0) != 1 || data.Length == 0)
        {
            error.WriteLine("push send: name exactly one of --token, --account and --all");
            error.WriteLine(Usage);
            return 2;
        }
        if (string.IsNullOrWhiteSpace(body))
        {
            error.WriteLine("push send: a message needs a body (--body TEXT)");
            return 2;
        }
        using var db = CommandLine.OpenStore(data, database, error);
        if (db == null) return 1;
        try
        {
            // Null means every device, while an empty list means the account has no tokens; keep
            // them distinct, or a message for one account would go to all.
            IReadOnlyList<string>? tokens = token != null ? new[] { token } : account != null ? PushEndpoint.TokensOf(db, account) : null;
            int sent = PushEndpoint.Send(db, tokens, from, title, body, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            // Zero is no failure for --all, whose message row is stored even with no device
            // registered.
            if (sent == 0 && tokens != null)
            {
                error.WriteLine(account != null ? $"push send: account {account} has no push token" : "push send: no device has that token");
                return 1;
            }
            output.WriteLine(tokens == null ? $"push send: sent to every device ({sent} registered)" : $"push send: sent to {sent} device(s)");
            return 0;
        }
        catch (ArgumentException e)
        {
            // Send checks the lengths before it writes, so nothing was queued.
            error.WriteLine("push send: " + e.Message);
            return 2;
        }
    }
}
