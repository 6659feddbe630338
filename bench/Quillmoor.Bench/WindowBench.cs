using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmoor.Server;

namespace Quillmoor.Bench;

/// <summary>
/// What the window costs, side by side in one run: a bare raylib window of the same size drawing k full-window
/// blended pictures, and each screen of the game, every one in a process of its own (so that its peak memory is
/// its own), in rounds, each round running every case once so that a busy machine weighs on all of them alike.
/// Prints processor time a frame (every thread of the process: the software renderer's included), the frame rate
/// held, and the peak memory; the game's cost as full-window-picture equivalents and as megabytes over the bare
/// window. Needs a display: <c>xvfb-run -a dotnet run -c Release --project bench/Quillmoor.Bench -- window</c>.
/// <c>--before DLL</c> names another build of this program (an earlier renderer, say): each round then runs every
/// game case with both, and the table sets the two side by side. <c>--digs N</c> adds the windowed bot's peak over
/// N digs, with the server in another process and embedded, for each build (<c>--rounds 0</c>: that alone). <c>--shots DIR</c> keeps each case's last frame as a PNG.
/// </summary>
public static class WindowBench
{
    private sealed record Result(double cpuMs, double fps, double peakMb);

    public static int Run(string[] args)
    {
        int frames = 300, rounds = 3, digs = 0;
        string size = "540x960", only = "";
        string? shots = null, before = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size": size = args[i + 1]; break;
                case "--shots": shots = args[i + 1]; break;
                case "--only": only = args[i + 1]; break;
                case "--digs": digs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--before": before = Path.GetFullPath(args[i + 1]); break;
                default: Console.Error.WriteLine($"window: unknown option {args[i]}"); return 2;
            }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: needs a display (run under xvfb-run -a)");
            return 1;
        }

        var popups = Child(Self, ["list", size]).Where(l => l.StartsWith("popup ")).Select(l => l[6..]).ToList();
        var cases = new List<string> { "bare 0", "bare 1", "bare 5", "splash", "lobby", "board", "completion" };
        cases.AddRange(popups.Select(p => "popup " + p));
        cases = cases.Where(c => c.StartsWith("bare") || c.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var builds = before == null ? new[] { ("", Self) } : new[] { ("before ", before), ("", Self) };
        var results = new Dictionary<string, List<Result>>();
        for (int round = 0; round < rounds; round++)
            foreach (var c in cases)
                foreach (var (build, dll) in builds)
                {
                    if (build.Length > 0 && c.StartsWith("bare")) continue;
                    var argv = new List<string> { c.Split(' ')[0], size, $"{frames}", shots == null ? "-" : Path.Combine(shots, build.Length > 0 ? "before" : "after") };
                    if (c.Contains(' ')) argv.Add(c.Split(' ', 2)[1]);
                    var line = Child(dll, argv).LastOrDefault(l => l.StartsWith("result "));
                    var m = line == null ? null : Regex.Match(line, @"cpu (\S+) fps (\S+) peak (\S+)");
                    if (m is not { Success: true })
                    {
                        Console.Error.WriteLine($"window: {build}{c}: no result");
                        continue;
                    }
                    var r = new Result(D(m.Groups[1].Value), D(m.Groups[2].Value), D(m.Groups[3].Value));
                    (results.TryGetValue(build + c, out var list) ? list : results[build + c] = new()).Add(r);
                    Console.WriteLine($"// round {round + 1} {build}{c}: {r.cpuMs:0.00} ms a frame, {r.fps:0.0} fps, peak {r.peakMb:0} MB");
                }

        if (rounds > 0) Print(results, cases, before != null, frames, rounds, size);
        if (digs > 0) Memory(digs, size, before);
        return 0;
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>The table: medians over the rounds, the picture's cost from the bare window's k = 0, 1, 5 by least squares.</summary>
    private static void Print(Dictionary<string, List<Result>> results, List<string> cases, bool sideBySide, int frames, int rounds, string size)
    {
        Result median(string key) => results.TryGetValue(key, out var l) && l.Count > 0
            ? new Result(Median(l.Select(r => r.cpuMs)), Median(l.Select(r => r.fps)), Median(l.Select(r => r.peakMb)))
            : new Result(double.NaN, double.NaN, double.NaN);
        var bare = new[] { 0, 1, 5 }.Select(k => (k, cpu: median($"bare {k}").cpuMs)).ToList();
        double mk = bare.Average(b => b.k), mc = bare.Average(b => b.cpu);
        double picture = bare.Sum(b => (b.k - mk) * (b.cpu - mc)) / bare.Sum(b => (b.k - mk) * (b.k - mk));
        var zero = median("bare 0");
        string cell(Result r) => $"{r.cpuMs:0.0} ms, {(r.cpuMs - zero.cpuMs) / picture:0.0} pictures, {r.fps:0} fps | {r.peakMb:0} MB, {r.peakMb - zero.peakMb:+0;-0;0} MB";
        Console.WriteLine();
        Console.WriteLine($"{size}, 60 fps, {frames} frames a case, median of {rounds} rounds; a full-window blended picture costs {picture:0.00} ms a frame over the bare window's {zero.cpuMs:0.00} ms");
        Console.WriteLine();
        Console.WriteLine(sideBySide
            ? "| case | before: processor a frame | before: peak | after: processor a frame | after: peak |\n|---|---|---|---|---|"
            : "| case | processor a frame | peak |\n|---|---|---|");
        foreach (var c in cases)
            Console.WriteLine(sideBySide && !c.StartsWith("bare")
                ? $"| {c} | {cell(median("before " + c))} | {cell(median(c))} |"
                : sideBySide ? $"| {c} | | | {cell(median(c))} |" : $"| {c} | {cell(median(c))} |");
    }

    /// <summary>
    /// The windowed bot's peak over <paramref name="digs"/> digs, the server in this process and then in the game's,
    /// with each build (an earlier one first, when given), and the bare window's beside them.
    /// </summary>
    private static void Memory(int digs, string size, string? before)
    {
        var bareLine = Child(Self, ["bare", size, "600", "-", "0"]).LastOrDefault(l => l.StartsWith("result "));
        var bareMb = bareLine == null ? double.NaN : D(Regex.Match(bareLine, @"peak (\S+)").Groups[1].Value);
        var builds = before == null ? new[] { ("", Self) } : new[] { ("before: ", before), ("after: ", Self) };
        Console.WriteLine();
        foreach (var (build, bench) in builds)
        {
            var game = Path.Combine(Path.GetDirectoryName(bench)!, "Quillmoor.Desktop.dll");
            var folder = Directory.CreateTempSubdirectory("quillmoor-windowbench");
            try
            {
                var server = QuillmoorServer.StartAsync(Path.Combine(folder.FullName, "server")).GetAwaiter().GetResult();
                string? external, embedded;
                try { external = Bot(game, digs, size, Path.Combine(folder.FullName, "a"), server.BaseAddress.AbsoluteUri); }
                finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
                embedded = Bot(game, digs, size, Path.Combine(folder.FullName, "b"), null);
                Console.WriteLine($"{build}windowed bot, {digs} digs: peak {external} MB with the server in another process ({D(external ?? "NaN") - bareMb:+0;-0} over the bare window), {embedded} MB with it embedded; bare window {bareMb:0} MB");
            }
            finally
            {
                try { folder.Delete(recursive: true); } catch (IOException) { }
            }
        }
    }

    private static string? Bot(string game, int digs, string size, string dataDir, string? backend)
    {
        var args = new List<string> { "--data-dir", dataDir, "--bot", "--digs", $"{digs}", "--seed", "5", "--size", size };
        if (backend != null) args.AddRange(["--backend", backend]);
        var output = Run(game, args);
        return output.Select(l => Regex.Match(l, @"memory: peak (\d+) MB")).LastOrDefault(m => m.Success)?.Groups[1].Value;
    }

    private static string Self => typeof(WindowBench).Assembly.Location;

    /// <summary>A build of this program, as a case of the window benchmark.</summary>
    private static List<string> Child(string dll, IEnumerable<string> args) => Run(dll, ["window-case", .. args]);

    private static List<string> Run(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } d) Console.Error.WriteLine("  " + d); };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        return lines;
    }
}
