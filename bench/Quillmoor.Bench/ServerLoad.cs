using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.Bench;

/// <summary>
/// Players claiming back to back against hosts that run in other processes (each pinned to its own cores with
/// taskset, as the database may be), in rounds that alternate the bare endpoint and claims at the same
/// concurrency, so that the load generator's own cost weighs on both alike:
/// <c>taskset -c 10-14 dotnet Quillmoor.Bench.dll load --servers http://127.0.0.1:5080,http://127.0.0.1:5081</c>.
/// Without <c>--servers</c> the host runs in this process over SQLite (or <c>--database</c>), as the
/// BenchmarkDotNet cases do. Prints each round and the medians.
/// </summary>
public static class ServerLoad
{
    public static int Run(string[] args)
    {
        int players = 64, rounds = 3, seconds = 5, instances = 1;
        string? servers = null, database = null;
        var only = "";
        for (var i = 0; i + 1 < args.Length; i += 2)
            switch (args[i])
            {
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--instances": instances = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--servers": servers = args[i + 1]; break;
                case "--database": database = args[i + 1]; break;
                case "--only": only = args[i + 1]; break;
                default: Console.Error.WriteLine($"load: unknown option {args[i]}"); return 2;
            }
        ThreadPool.SetMinThreads(Math.Max(players * 2, 64), 64);
        var backend = new BenchBackend();
        var urls = servers?.Split(',').Select(u => new Uri(u.TrimEnd('/') + "/")).ToArray();
        (urls == null ? backend.Start(players, instances, database, warmup: 2000) : backend.Attach(urls, players, warmup: 2000)).GetAwaiter().GetResult();
        var cases = new (string name, Func<int, Task> call)[] { ("bare", backend.Bare), ("claims", backend.NextTreasure) }
            .Where(c => only.Length == 0 || c.name == only).ToArray();
        var results = cases.ToDictionary(c => c.name, _ => new List<(double perSecond, double p50, double p99)>());
        for (var round = 1; round <= rounds; round++)
            foreach (var (name, call) in cases)
            {
                var r = Measure(players, TimeSpan.FromSeconds(seconds), call);
                results[name].Add(r);
                Console.WriteLine($"// round {round} {name}: {r.perSecond:0} a second, p50 {r.p50:0.00} ms, p99 {r.p99:0.00} ms");
            }
        foreach (var (name, list) in results)
            Console.WriteLine($"{name}: median {Median(list.Select(r => r.perSecond)):0} a second, p50 {Median(list.Select(r => r.p50)):0.00} ms, p99 {Median(list.Select(r => r.p99)):0.00} ms");
        if (results.Count == 2)
        {
            var ratios = results["bare"].Zip(results["claims"], (b, c) => c.perSecond / b.perSecond).ToList();
            Console.WriteLine($"claims over bare, round by round: {string.Join(", ", ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}");
        }
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static (double perSecond, double p50, double p99) Measure(int players, TimeSpan length, Func<int, Task> call)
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
        double At(double q) => all[(int)Math.Min(all.Count - 1, Math.Ceiling(q * all.Count) - 1)];
        return (all.Count / elapsed, At(0.50), At(0.99));
    }
}
