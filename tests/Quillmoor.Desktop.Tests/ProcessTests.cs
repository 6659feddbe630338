using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Quillmoor.Desktop.Tests;

/// <summary>The program as people run it, in a process of its own: how it quits, and one copy per data folder.</summary>
public sealed class ProcessTests : IDisposable
{
    private const int SIGTERM = 15, SIGINT = 2;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("quillmoor-process");
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        try { _data.Delete(true); }
        catch (IOException) { /* a slow file system may still hold the log */ }
    }

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void A_termination_request_quits_the_game_as_closing_the_window_does(int signal)
    {
        var game = Launch("--headless", "--verbose");
        // Well into the start-up: logged in, the check-in done, the first dig asked for.
        Assert.True(game.WaitForLine(l => l.Contains("getNextTreasure")), game.Transcript);
        Assert.Equal(0, Kill(game.Process.Id, signal));

        Assert.True(game.Process.WaitForExit(Patience), "the game went on after the signal");
        Assert.Equal(0, game.Process.ExitCode);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data.FullName, "prefs.json")));
        Assert.NotEmpty(prefs.RootElement.EnumerateObject());
        // The folder is free again, for the next copy.
        using var next = DataFolderLock.TryTake(_data.FullName);
        Assert.NotNull(next);
    }

    [Fact]
    public void An_interrupt_quits_the_game_even_when_it_was_started_with_interrupts_ignored()
    {
        // As a shell without job control starts a background command: SIGINT ignored, inherited over exec.
        var game = Launch(ignoreInterrupts: true, "--headless", "--verbose");
        Assert.True(game.WaitForLine(l => l.Contains("getNextTreasure")), game.Transcript);
        Assert.Equal(0, Kill(game.Process.Id, SIGINT));

        Assert.True(game.Process.WaitForExit(Patience), "the game went on after the signal");
        Assert.Equal(0, game.Process.ExitCode);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data.FullName, "prefs.json")));
        Assert.NotEmpty(prefs.RootElement.EnumerateObject());
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_with_two()
    {
        using (var held = DataFolderLock.TryTake(_data.FullName))
        {
            Assert.NotNull(held);
            // Within one process the lock holds too: no second holder while the first lives.
            Assert.Null(DataFolderLock.TryTake(_data.FullName));

            var second = Launch("--headless", "--frames", "600");
            Assert.True(second.Process.WaitForExit(Patience));
            Assert.Equal(Runner.AlreadyRunning, second.Process.ExitCode);
            Assert.True(second.WaitForLine(l => l.Contains("already running") && l.Contains(_data.FullName)), second.Transcript);
            Assert.False(File.Exists(Path.Combine(_data.FullName, "quillmoor.db")), "the second copy started a server");
        }
        using var after = DataFolderLock.TryTake(_data.FullName);
        Assert.NotNull(after);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private Running Launch(params string[] args) => Launch(ignoreInterrupts: false, args);

    private Running Launch(bool ignoreInterrupts, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(ignoreInterrupts ? "/bin/sh" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (ignoreInterrupts)
        {
            // exec keeps the process id, so the signal reaches the game itself.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("trap '' INT; exec \"$0\" \"$@\"");
            start.ArgumentList.Add(host);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.Desktop.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data.FullName);
        foreach (var a in args) start.ArgumentList.Add(a);
        var running = new Running(Process.Start(start)!);
        _started.Add(running.Process);
        return running;
    }

    /// <summary>A started copy and every line it has written, on either stream.</summary>
    private sealed class Running
    {
        public readonly Process Process;
        private readonly BlockingCollection<string> _lines = new();
        private readonly List<string> _seen = new();

        public Running(Process process)
        {
            Process = process;
            int open = 2;
            void add(string? line)
            {
                if (line != null) _lines.Add(line);
                else if (Interlocked.Decrement(ref open) == 0) _lines.CompleteAdding();
            }
            process.OutputDataReceived += (_, e) => add(e.Data);
            process.ErrorDataReceived += (_, e) => add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Waits for a line that matches (true), or for the output to end or the patience to run out (false).</summary>
        public bool WaitForLine(Func<string, bool> match)
        {
            if (_seen.Any(match)) return true;
            using var limit = new CancellationTokenSource(Patience);
            try
            {
                foreach (var line in _lines.GetConsumingEnumerable(limit.Token))
                {
                    _seen.Add(line);
                    if (match(line)) return true;
                }
            }
            catch (OperationCanceledException) { }
            return false;
        }

        public string Transcript => string.Join("\n", _seen);
    }
}
