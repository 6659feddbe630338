using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Two server processes over one PostgreSQL database, with the same secret, that a test can kill outright.</summary>
public sealed class TwoProcesses : TestServer
{
    private readonly Process?[] _processes = new Process?[2];
    private readonly Uri[] _addresses = new Uri[2];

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
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmoor.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
                         "--data", folder, "--database", Database, "--secret-file", Path.Combine(Folder, "shared.secret") })
                info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            _processes[i] = p;
            // Started when it answers; the first instance makes the schema and the secret before the second starts.
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    using var r = await Http.GetAsync(new Uri(_addresses[i], "health"));
                    if (r.IsSuccessStatusCode) break;
                }
                catch (HttpRequestException) when (attempt < 600 && !p.HasExited)
                {
                }
                Assert.False(p.HasExited, "the server process ended at start");
                await Task.Delay(50);
            }
        }
        Clock.Now = DateTimeOffset.UtcNow;
    }

    public void Kill(int instance) => _processes[instance]!.Kill(entireProcessTree: true);

    public override async Task DisposeAsync()
    {
        foreach (var p in _processes)
        {
            if (p == null) continue;
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            p.Dispose();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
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
            var json = WireJson.Write(request);
            for (var attempt = 0; ; attempt++)
            {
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
                if (Interlocked.Increment(ref acknowledged) == Players * ClaimsEach / 3)
                {
                    Volatile.Write(ref secondAlive, false);
                    servers.Kill(1);
                }
            }
            return gems;
        })));

        Assert.False(Volatile.Read(ref secondAlive));
        for (var i = 0; i < Players; i++)
        {
            clients[i].Via = servers.BaseAddress;
            var record = (await clients[i].Next()).playerData;
            Assert.Equal(ClaimsEach, record.treasuresPlayed);
            Assert.Equal(expected[i], record.gems);
        }
    }
}
