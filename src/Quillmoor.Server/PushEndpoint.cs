using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>
/// The push service the desktop game registers with: a device gets a random token and then waits, one long
/// request at a time, for the messages sent to it or to every device. Messages wait in the database, so any
/// instance (or an operator's command) may send them and any instance may deliver them.
/// </summary>
internal sealed class PushEndpoint(Store db, Issuer issuer)
{
    public const int MaxBody = 4096, MaxTitle = 200, MaxSender = 100;
    private const int Batch = 50;
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(200);

    /// <summary>POST /push/register: a new device token, and the last message already sent, which it will not get.</summary>
    public async Task Register(HttpContext ctx)
    {
        var token = "qmp1." + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var after = db.Run(() =>
        {
            db.Execute("INSERT INTO push_devices (token, created_at, seen_at) VALUES ($t, $n, $n)", ("$t", token), ("$n", issuer.Now));
            return db.Scalar<long?>("SELECT MAX(id) FROM push_messages") ?? 0;
        });
        await LambdaEndpoint.Json(ctx, 200, WireJson.Write(new PushRegisterResponse { token = token, after = after }));
    }

    /// <summary>GET /push/poll?after=N with the device token as bearer: the messages after N, waiting up to <see cref="Wait"/> for one.</summary>
    public async Task Poll(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : "";
        long.TryParse(ctx.Request.Query["after"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var after);
        if (token.Length is 0 or > 128 || !db.Run(() => db.Execute("UPDATE push_devices SET seen_at = $n WHERE token = $t", ("$n", issuer.Now), ("$t", token)) > 0))
        {
            await LambdaEndpoint.ServiceError(ctx, 404, "NotFound", "Unknown push token.");
            return;
        }
        var waited = Stopwatch.StartNew();
        // A stopping server answers a waiting poll at once: its stop waits for requests in flight, and a game
        // quitting on a signal would otherwise hang for the rest of the wait.
        var stopping = ctx.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        PushMessageRecord[] messages;
        while (true)
        {
            messages = db.Run(() => Pending(token, after));
            if (messages.Length > 0 || waited.Elapsed >= Wait || stopping.IsCancellationRequested) break;
            try { await Task.Delay(Step, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        await LambdaEndpoint.Json(ctx, 200, WireJson.Write(new PushPollResponse
        {
            messages = messages,
            after = messages.Length > 0 ? messages[^1].id : after,
        }));
    }

    private PushMessageRecord[] Pending(string token, long after)
    {
        var list = new List<PushMessageRecord>();
        using var r = db.Query(
            "SELECT id, sender, title, body FROM push_messages WHERE id > $a AND (token = $t OR token IS NULL) ORDER BY id LIMIT " + Batch,
            ("$a", after), ("$t", token));
        while (r.Read()) list.Add(new PushMessageRecord { id = r.GetInt64(0), from = r.GetString(1), title = r.GetString(2), body = r.GetString(3) });
        return list.ToArray();
    }

    /// <summary>Queues a message for these device tokens, or for every device when <paramref name="tokens"/> is null; the number queued.</summary>
    public static int Send(Store db, IReadOnlyList<string>? tokens, string sender, string title, string body, long now)
    {
        if (body.Length > MaxBody) throw new ArgumentException($"the body is {body.Length} characters long; at most {MaxBody} are sent");
        if (title.Length > MaxTitle) throw new ArgumentException($"the title is {title.Length} characters long; at most {MaxTitle} are sent");
        if (sender.Length > MaxSender) throw new ArgumentException($"the sender is {sender.Length} characters long; at most {MaxSender} are sent");
        return db.Run(() =>
        {
            if (tokens == null)
            {
                db.Execute("INSERT INTO push_messages (token, sender, title, body, created_at) VALUES (NULL, $s, $ti, $b, $n)",
                    ("$s", sender), ("$ti", title), ("$b", body), ("$n", now));
                return db.Scalar<long>("SELECT COUNT(*) FROM push_devices") is var n && n > 0 ? (int)n : 0;
            }
            int sent = 0;
            foreach (var token in tokens.Distinct())
                sent += db.Execute(
                    "INSERT INTO push_messages (token, sender, title, body, created_at) SELECT token, $s, $ti, $b, $n FROM push_devices WHERE token = $t",
                    ("$t", token), ("$s", sender), ("$ti", title), ("$b", body), ("$n", now));
            return sent;
        });
    }

    /// <summary>The push tokens the game registered for an account.</summary>
    public static List<string> TokensOf(Store db, string uid) => db.Run(() =>
    {
        var list = new List<string>();
        using var r = db.Query("SELECT p.token FROM push_tokens p JOIN accounts a ON a.id = p.account_id WHERE a.uid = $u", ("$u", uid));
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    });
}
