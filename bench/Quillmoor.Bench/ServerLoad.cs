using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillmoor.Server;

namespace Quillmoor.Bench;

/// <summary>
/// Players claiming back to back, in rounds that alternate the bare endpoint and claims at the same concurrency
/// from the same client, so that the load generator's own cost weighs on both alike. The hosts run in processes of
/// their own (<c>--hosts N</c>), each pinned to its cores, and so is the throwaway PostgreSQL cluster, so that the
/// figures show what the hosts do rather than how this machine shares its cores; pin the generator itself with
/// taskset:
/// <c>taskset -c 11-14 dotnet Quillmoor.Bench.dll load --store postgres --hosts 2 --db-cores 0-4 --host-cores 5-7,8-10</c>.
/// With two hosts every round runs the players on the first host alone and then spread over both. With
/// <c>--hosts 0</c> the host runs in this process, as in the BenchmarkDotNet cases; <c>--servers URL,URL</c>
/// plays on hosts started by hand; <c>--host-dll</c> runs the hosts from another build (an earlier one, to
/// compare; <c>--host-dll A,B</c> runs the first host from A and the second from B, side by side under one load); <c>--spread yes</c> sends each player's requests to every host in turn, as a balancer may, rather
/// than each player to one host. The PostgreSQL cluster runs with the server's own settings, its commits waiting for the
/// disk as an operator's do; <c>--fsync off</c> skips the disk syncs, as the tests' cluster does. Prints each round, the processor time each process took, and the medians.
/// </summary>
public static class ServerLoad
{
    private sealed record Case(string Name, BenchBackend Backend, bool Bare, int Hosts = 1);

    // Where the processor time of a round went, in cores busy: the database's processes, each host, this generator.
    private static int _postmaster;
    private static readonly List<Process> Hosts = new();

    private static double[] CpuSeconds()
    {
        var db = 0.0;
        if (_postmaster != 0)
            foreach (var pid in Directory.GetDirectories("/proc").Select(Path.GetFileName).Where(d => d!.All(char.IsAsciiDigit)))
            {
                var (parent, seconds) = Stat(int.Parse(pid!, CultureInfo.InvariantCulture));
                if (parent == _postmaster || pid == _postmaster.ToString(CultureInfo.InvariantCulture)) db += seconds;
            }
        return [db, .. Hosts.Select(h => Stat(h.Id).seconds), Stat(Environment.ProcessId).seconds];
    }

    private static (int parent, double seconds) Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (int.Parse(f[1], CultureInfo.InvariantCulture),
                (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
        }
        catch (IOException) { return (0, 0); }
    }

    public static int Run(string[] args)
    {
        int players = 64, rounds = 3, seconds = 5, hosts = 0;
        bool everyHost = false, durable = true;
        string store = "sqlite", dbCores = "", hostCores = "";
        string? servers = null;
        string[] hostDlls = [Path.Combine(AppContext.BaseDirectory, "Quillmoor.Server.dll")];
        for (var i = 0; i + 1 < args.Length; i += 2)
            switch (args[i])
            {
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--hosts": hosts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--store": store = args[i + 1]; break;
                case "--db-cores": dbCores = args[i + 1]; break;
                case "--host-cores": hostCores = args[i + 1]; break;
                case "--servers": servers = args[i + 1]; break;
                case "--host-dll": hostDlls = args[i + 1].Split(',').Select(Path.GetFullPath).ToArray(); break;
                case "--spread": everyHost = args[i + 1] == "yes"; break;
                case "--fsync": durable = args[i + 1] != "off"; break;
                default: Console.Error.WriteLine($"load: unknown option {args[i]}"); return 2;
            }
        ThreadPool.SetMinThreads(Math.Max(players * 2, 64), 64);
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-load-" + Guid.NewGuid().ToString("N"));
        var processes = new List<Process>();
        var backends = new List<BenchBackend>();
        try
        {
            var database = store == "postgres" ? Quillmoor.Server.Tests.PostgresCluster.NewDatabase(durable) : null;
            if (database != null) Console.WriteLine(durable ? "// PostgreSQL with its own settings: commits wait for the disk" : "// PostgreSQL with fsync off");
            if (database != null) _postmaster = Postmaster(database);
            if (database != null && dbCores.Length > 0) PinCluster(dbCores);
            Uri[] urls;
            if (servers != null) urls = servers.Split(',').Select(u => new Uri(u.TrimEnd('/') + "/")).ToArray();
            else if (hosts > 0) urls = StartHosts(hosts, hostCores.Split(',', StringSplitOptions.RemoveEmptyEntries), hostDlls, database, folder, processes);
            else urls = [];

            var cases = new List<Case>();
            async Task<BenchBackend> Backend(Uri[] on)
            {
                var b = new BenchBackend();
                backends.Add(b);
                if (on.Length == 0) await b.Start(players, 1, database, warmup: 2000);
                else await b.Attach(on, players, warmup: 2000, everyHost);
                return b;
            }
            var first = Backend(urls.Take(1).ToArray()).GetAwaiter().GetResult();
            var suffix = urls.Length > 1 ? " x1" : "";
            cases.Add(new Case("bare" + suffix, first, true));
            cases.Add(new Case("claims" + suffix, first, false));
            if (urls.Length > 1)
            {
                var spread = Backend(urls).GetAwaiter().GetResult();
                cases.Add(new Case($"bare x{urls.Length}", spread, true, urls.Length));
                cases.Add(new Case($"claims x{urls.Length}", spread, false, urls.Length));
            }

            var results = cases.ToDictionary(c => c.Name, _ => new List<(double perSecond, double p50, double p99)>());
            for (var round = 1; round <= rounds; round++)
                foreach (var c in cases)
                {
                    var before = CpuSeconds();
                    var allocated = GC.GetTotalAllocatedBytes();
                    var r = Measure(players, TimeSpan.FromSeconds(seconds), c.Bare ? c.Backend.Bare : c.Backend.NextTreasure, everyHost ? 1 : c.Hosts);
                    var cores = CpuSeconds().Zip(before, (a, b) => (a - b) / seconds).ToArray();
                    // With the host in this process, its garbage a request (and the generator's, alike for both cases).
                    var bytes = (GC.GetTotalAllocatedBytes() - allocated) / (r.perSecond * seconds);
                    results[c.Name].Add(r);
                    var busy = (_postmaster != 0 ? $"database {cores[0]:0.0}, " : "") +
                               string.Concat(Hosts.Select((_, h) => $"host {h + 1} {cores[h + 1]:0.0}, ")) + $"generator {cores[^1]:0.0}";
                    // The same in processor time a request, which moves less than the rate when the machine is shared.
                    var each = (_postmaster != 0 ? $"database {cores[0] / r.perSecond * 1e6:0}, " : "") +
                               string.Join(", ", Hosts.Select((_, h) => $"host {h + 1} {cores[h + 1] / r.perSecond * 1e6:0}"));
                    Console.WriteLine($"// round {round} {c.Name}: {r.perSecond:0} a second, p50 {r.p50:0.00} ms, p99 {r.p99:0.00} ms; cores busy: {busy}" +
                                      (each.Length > 0 ? $"; µs a request: {each}" : "") + (urls.Length == 0 ? $"; {bytes:0} bytes allocated a request" : ""));
                }
            foreach (var (name, list) in results)
                Console.WriteLine($"{name}: median {Median(list.Select(r => r.perSecond)):0} a second, p50 {Median(list.Select(r => r.p50)):0.00} ms, p99 {Median(list.Select(r => r.p99)):0.00} ms");
            Ratios(results, "claims" + suffix, "bare" + suffix);
            if (urls.Length > 1) Ratios(results, $"claims x{urls.Length}", "claims x1");
        }
        finally
        {
            foreach (var b in backends) b.DisposeAsync().AsTask().GetAwaiter().GetResult();
            foreach (var p in processes)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
                p.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Ratios(Dictionary<string, List<(double perSecond, double p50, double p99)>> results, string over, string under)
    {
        var ratios = results[under].Zip(results[over], (u, o) => o.perSecond / u.perSecond).ToList();
        Console.WriteLine($"{over} over {under}, round by round: {string.Join(", ", ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static (double perSecond, double p50, double p99) Measure(int players, TimeSpan length, Func<int, Task> call, int hosts = 1)
    {
        var latencies = new List<double>[players];
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            var mine = latencies[p] = new List<double>(4096);
            while (clock.Elapsed < length)
            {
                var start = Stopwatch.GetTimestamp();
                await call(p);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToList();
        // Player p plays on host p modulo their count: with builds side by side, each one's latency under one load.
        if (hosts > 1)
            Console.WriteLine("// p50 by host: " + string.Join(", ", Enumerable.Range(0, hosts).Select(h =>
                $"{Quantile(latencies.Where((_, p) => p % hosts == h).SelectMany(l => l).OrderBy(x => x).ToList(), 0.5):0.00} ms")));
        return (all.Count / elapsed, Quantile(all, 0.50), Quantile(all, 0.99));
    }

    private static double Quantile(List<double> sorted, double q) => sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(q * sorted.Count) - 1)];

    // The server and every process it has started; the connections made later are forked from it and inherit it.
    private static void PinCluster(string cores)
    {
        var pids = new List<int> { _postmaster };
        foreach (var pid in Directory.GetDirectories("/proc").Select(Path.GetFileName).Where(d => d!.All(char.IsAsciiDigit)))
            if (Stat(int.Parse(pid!, CultureInfo.InvariantCulture)).parent == _postmaster) pids.Add(int.Parse(pid!, CultureInfo.InvariantCulture));
        foreach (var pid in pids) Command("taskset", "-a", "-p", "-c", cores, pid.ToString(CultureInfo.InvariantCulture));
    }

    private static int Postmaster(string database)
    {
        var port = new Npgsql.NpgsqlConnectionStringBuilder(database).Port;
        var postmaster = Process.GetProcesses().FirstOrDefault(p =>
        {
            try { return p.ProcessName == "postgres" && File.ReadAllText($"/proc/{p.Id}/cmdline").Replace('\0', ' ').Contains($" -p {port} ", StringComparison.Ordinal); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }) ?? throw new InvalidOperationException("the cluster's server process was not found");
        return postmaster.Id;
    }

    private static Uri[] StartHosts(int hosts, string[] cores, string[] dlls, string? database, string folder, List<Process> processes)
    {
        var urls = new Uri[hosts];
        for (var n = 0; n < hosts; n++)
        {
            var port = FreePort();
            urls[n] = new Uri($"http://127.0.0.1:{port}/");
            var command = new List<string>();
            if (n < cores.Length) command.AddRange(["taskset", "-c", cores[n]]);
            command.AddRange(["dotnet", dlls[n % dlls.Length], "--urls", urls[n].AbsoluteUri.TrimEnd('/'),
                "--data", Path.Combine(folder, n.ToString(CultureInfo.InvariantCulture))]);
            if (database != null) command.AddRange(["--database", database, "--secret-file", Path.Combine(folder, ServerFiles.SecretFile)]);
            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            processes.Add(p);
            Hosts.Add(p);
            var host = n + 1;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"host {host}: {e.Data}"); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The first host makes the schema and the secret; the next starts once it answers.
            WaitUntilUp(urls[n], p);
        }
        return urls;
    }

    private static void WaitUntilUp(Uri url, Process p)
    {
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (p.HasExited) throw new InvalidOperationException($"host {url} exited ({p.ExitCode})");
            try
            {
                if (http.GetAsync(new Uri(url, "health")).GetAwaiter().GetResult().StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"host {url} did not start");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void Command(params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }
}
