using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Quillmoor.Bench;

/// <summary>
/// The program as a player runs it, in its own process: the bot plays 20 digs against the embedded server from a
/// fresh data folder, in a window when there is a display (run under xvfb-run on a machine without one) and
/// headless otherwise. The program's own last line gives its peak resident memory, printed after the run.
/// Twenty digs in a window take a quarter of an hour or so.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class MemoryBench
{
    private const int Digs = 20;

    [Benchmark]
    public void TwentyDigs()
    {
        var folder = Directory.CreateTempSubdirectory("quillmoor-memory");
        try
        {
            bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmoor.Desktop.dll"), "--data-dir", folder.FullName, "--bot", "--digs", $"{Digs}", "--seed", "5" })
                start.ArgumentList.Add(a);
            if (!window) start.ArgumentList.Add("--headless");
            using var game = Process.Start(start)!;
            game.ErrorDataReceived += (_, _) => { };
            game.BeginErrorReadLine();
            var output = game.StandardOutput.ReadToEnd();
            game.WaitForExit();
            var peak = Regex.Match(output, @"memory: peak (\d+) MB, managed heap (\d+) MB");
            if (game.ExitCode != 0 || !peak.Success)
                throw new InvalidOperationException($"the game exited with {game.ExitCode}: {output[^Math.Min(output.Length, 400)..]}");
            Console.WriteLine($"// {(window ? "windowed" : "headless")} game after {Digs} digs: peak {peak.Groups[1].Value} MB, managed heap {peak.Groups[2].Value} MB");
        }
        finally
        {
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
