/*
 * Runs the server as separate operating-system processes and kills them under load, to check that
 * a claim the player was told about survives. TwoProcesses starts two instances over one database,
 * and SqliteProcess starts one on its own file with the same start and port helpers. KillTests
 * ends the second instance part-way, resends unanswered requests to the first and expects exact
 * totals. SqliteKillTests ends its only server and then reads the stored records directly. In
 * both, the player tasks share an interlocked counter that picks the moment of the kill and a
 * volatile flag that announces it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Two server processes over one PostgreSQL database, with the same secret, that a test can kill outright.</summary>
public sealed class TwoProcesses : TestServer
{
    /// <summary>
    /// A slot stays null when start-up fails before reaching it, and DisposeAsync passes over such
    /// slots.
    /// </summary>
    private readonly Process?[] _processes = new Process?[2];
    private readonly Uri[] _addresses = new Uri[2];

    /// <summary>
    /// Clients go to the first instance unless told otherwise. The test kills only the second, so
    /// this address keeps answering.
    /// </summary>
    public override Uri BaseAddress => _addresses[0];

    public Uri SecondAddress => _addresses[1];

    public override async Task InitializeAsync()
    {
        Database = PostgresCluster.NewDatabase();
        for (var i = 0; i < 2; i++)
        {
            var folder = Path.Combine(Folder, "instance" + i);
            WriteTuning(folder);
            var port = FreePort();
            _addresses[i] = new Uri($"http://127.0.0.1:{port}/");
            // Both get the same secret file, so credentials issued through one instance also hold
            // at the other. Start returns only once the health check succeeds, so the second
            // process begins when the first is already serving.
            _processes[i] = await Start(Http, _addresses[i], "--data", folder, "--database", Database, "--secret-file", Path.Combine(Folder, "shared.secret"));
        }
        // The processes go by the machine's time and cannot see this object, so it is set to match
        // them.
        Clock.Now = DateTimeOffset.UtcNow;
    }

    public void Kill(int instance) => _processes[instance]!.Kill(entireProcessTree: true);

    /// <summary>A server process on <paramref name="address"/>, started once it answers.</summary>
    internal static async Task<Process> Start(HttpClient http, Uri address, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList quotes each argument itself, so folders with spaces in their names arrive
        // whole.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmoor.Server.dll"), "--urls", address.AbsoluteUri.TrimEnd('/') }.Concat(args))
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // The output is read and thrown away. With nobody reading, the redirected pipes would fill
        // and the server would block while writing its log.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Polls the health address every 50 ms. A refused connection is expected while the server
        // starts and is tolerated for 600 attempts, at least 30 seconds; after that, or once the
        // process has ended, the exception goes to the caller.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var r = await http.GetAsync(new Uri(address, "health"));
                if (r.IsSuccessStatusCode) return p;
            }
            catch (HttpRequestException) when (attempt < 600 && !p.HasExited)
            {
            }
            Assert.False(p.HasExited, "the server process ended at start");
            await Task.Delay(50);
        }
    }

    public override async Task DisposeAsync()
    {
        foreach (var p in _processes)
        {
            if (p == null) continue;
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // Killing does not wait for the process to end, and a live one may still hold files in
            // the folder deleted below.
            await p.WaitForExitAsync();
            p.Dispose();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    internal static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The listener closes on return, which frees
        // that number for the server to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>One of two instances killed outright while players claim through both: no acknowledged claim is lost or applied twice.</summary>
public class KillTests(TwoProcesses servers) : IClassFixture<TwoProcesses>
{
    private const int Players = 12;
    private const int ClaimsEach = 12;

    [Fact]
    public async Task Every_acknowledged_claim_is_kept_once_when_an_instance_dies_mid_load()
    {
        var clients = new List<TestClient>();
        for (var i = 0; i < Players; i++)
        {
            var c = await servers.Guest();
            await c.CheckIn();
            clients.Add(c);
        }
        var acknowledged = 0;
        var secondAlive = true;

        async Task<Invocation?> TrySend(TestClient c, Uri via, string function, string json)
        {
            c.Via = via;
            try
            {
                // Signed anew on each call, because the server refuses a signature it has already
                // seen, and dated by real time to suit the separate processes. A status other than
                // 200 counts as unanswered, just like a broken connection.
                var r = await c.Send(c.Signed(function, json, DateTimeOffset.UtcNow));
                return r.Status == HttpStatusCode.OK ? r : null;
            }
            catch (HttpRequestException)
            {
                return null;
            }
        }

        // Each player alternates instances; a request the dead one never answered is sent again to the other,
        // as a device resends what it was not told was saved.
        async Task<NextTreasureResponse> Invoke(TestClient c, int turn, nextTreasureRequest request)
        {
            request.UID = c.Uid;
            // Written once and resent unchanged. If the dead instance had saved the claim before
            // its reply was lost, the survivor must not count it again.
            var json = WireJson.Write(request);
            for (var attempt = 0; ; attempt++)
            {
                // Odd turns try the second instance first while it is alive; even turns and all
                // retries go to the first.
                var via = turn % 2 == 1 && Volatile.Read(ref secondAlive) && attempt == 0 ? servers.SecondAddress : servers.BaseAddress;
                if (await TrySend(c, via, "Quillmoor-nextTreasure", json) is { } r) return r.As<NextTreasureResponse>();
                Assert.True(attempt < 5, "the surviving instance does not answer");
            }
        }

        var expected = await Task.WhenAll(clients.Select(c => Task.Run(async () =>
        {
            var gems = 0;
            for (var turn = 0; turn < ClaimsEach; turn++)
            {
                var open = (await Invoke(c, turn, new nextTreasureRequest())).currentTreasure;
                // Passing turn + 1 sends the claim to the other instance than the one that showed
                // the treasure, so neither can rely on its own memory: turn 0 opens at the first
                // and claims at the second.
                var reply = await Invoke(c, turn + 1, new nextTreasureRequest
                {
                    claiming = true,
                    treasure = open.treasure,
                    name = TreasureCatalogue.NameOf(open.treasure),
                    rarity = TreasureCatalogue.RarityOf(open.treasure),
                    gems = open.gems,
                    chestTheme = -1,
                });
                gems += open.gems;
                Assert.Equal(turn + 1, reply.playerData.treasuresPlayed);
                // Increment hands out each number once, so exactly one task sees 48, a third of
                // the 144 claims. The flag is set before the kill so that new requests already
                // choose the survivor.
                if (Interlocked.Increment(ref acknowledged) == Players * ClaimsEach / 3)
                {
                    Volatile.Write(ref secondAlive, false);
                    servers.Kill(1);
                }
            }
            return gems;
        })));

        // Without this the test could pass with both instances alive to the end.
        Assert.False(Volatile.Read(ref secondAlive));
        for (var i = 0; i < Players; i++)
        {
            clients[i].Via = servers.BaseAddress;
            var record = (await clients[i].Next()).playerData;
            // A lost claim would leave fewer than 12 and a doubled one more; the gem total also
            // catches a claim paid with the wrong amount.
            Assert.Equal(ClaimsEach, record.treasuresPlayed);
            Assert.Equal(expected[i], record.gems);
        }
    }
}

/// <summary>One server process on the SQLite file in its data folder, which a test can kill outright.</summary>
public sealed class SqliteProcess : TestServer
{
    private Process? _process;
    private Uri? _address;

    public override Uri BaseAddress => _address!;

    public override async Task InitializeAsync()
    {
        WriteTuning(Folder);
        _address = new Uri($"http://127.0.0.1:{TwoProcesses.FreePort()}/");
        _process = await TwoProcesses.Start(Http, _address, "--data", Folder);
        Clock.Now = DateTimeOffset.UtcNow;
    }

    // At once: walking the process tree first would give a commit under way the time to finish.
    public void Kill() => _process!.Kill();

    public override async Task DisposeAsync()
    {
        if (_process != null)
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The SQLite server killed outright while players claim as fast as it answers.</summary>
public class SqliteKillTests(SqliteProcess server) : IClassFixture<SqliteProcess>
{
    private const int Players = 16;

    [Fact]
    public async Task Every_claim_a_player_was_told_of_is_in_the_file_after_the_server_is_killed_mid_load()
    {
        var clients = new List<TestClient>();
        for (var i = 0; i < Players; i++)
        {
            var c = await server.Guest();
            await c.CheckIn();
            clients.Add(c);
        }
        var acknowledged = new int[Players];
        var total = 0;
        var killed = false;
        // Each task writes only its own slot of acknowledged, and the slots are read after all
        // tasks have ended, so plain increments suffice there.
        await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            var open = (await c.Next()).currentTreasure;
            while (!Volatile.Read(ref killed))
            {
                var claim = WireJson.Write(new nextTreasureRequest { UID = c.Uid, claiming = true, treasure = open.treasure, gems = open.gems, chestTheme = -1 });
                Invocation r;
                try
                {
                    r = await c.Send(c.Signed("Quillmoor-nextTreasure", claim, DateTimeOffset.UtcNow));
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException)
                {
                    // The fate of this claim is unknown, so it is neither counted nor resent.
                    break;
                }
                var reply = r.As<NextTreasureResponse>();
                // Counted only after a reply arrives, and the server's own count has to agree at
                // each step.
                Assert.Equal(++acknowledged[i], reply.playerData.treasuresPlayed);
                // The reply already carries the next treasure, so the loop claims again without a
                // separate fetch.
                open = reply.currentTreasure;
                // The kill comes at the 320th reply, while other players probably still have
                // claims under way.
                if (Interlocked.Increment(ref total) == Players * 20)
                {
                    Volatile.Write(ref killed, true);
                    server.Kill();
                }
            }
        })));

        Assert.True(Volatile.Read(ref killed));
        for (var i = 0; i < Players; i++)
        {
            // No server is left to ask, so the record is read straight from the database. A player
            // with 20 replies may have 20 or 21 claims stored: 19 would be a broken promise, and
            // 22 a claim never sent.
            var stored = WireJson.Read<PlayerData>(server.Sql<string>("SELECT player FROM accounts WHERE uid = $u", ("$u", clients[i].Uid)));
            // Each claim the player heard back about, and at most the one it was waiting for when the server died.
            Assert.InRange(stored.treasuresPlayed, acknowledged[i], acknowledged[i] + 1);
        }
    }
}
