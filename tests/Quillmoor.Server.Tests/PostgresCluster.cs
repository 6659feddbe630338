using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quillmoor.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL server for the tests: the one named by QUILLMOOR_TEST_POSTGRES, or else a cluster made
/// with the distribution's initdb in a temporary folder on a free loopback port, started once for the test run and
/// stopped when it ends. Each caller gets a database of its own.
/// </summary>
public static class PostgresCluster
{
    // The tests' cluster skips the disk syncs, which no test needs; the benchmarks' commits wait for them, as an
    // operator's would.
    private static readonly Lazy<string> Server = new(() => Start(durable: false));
    private static readonly Lazy<string> DurableServer = new(() => Start(durable: true));

    /// <summary>
    /// A connection string to a new, empty database; <paramref name="durable"/> on a cluster with PostgreSQL's own
    /// settings, whose commits wait for the disk.
    /// </summary>
    public static string NewDatabase(bool durable = false)
    {
        var server = durable ? DurableServer.Value : Server.Value;
        var name = "quillmoor_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    private static string Start(bool durable)
    {
        if (Environment.GetEnvironmentVariable("QUILLMOOR_TEST_POSTGRES") is { Length: > 0 } given) return given;
        var bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL's server programs were not found (Debian: apt-get install postgresql); or set QUILLMOOR_TEST_POSTGRES to a connection string");
        ClearLeftovers();
        var folder = Path.Combine(Path.GetTempPath(), Prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreePort();
        // initdb and the server refuse to run as root; the distribution's package brings a postgres user for that.
        var asRoot = !OperatingSystem.IsWindows() && Environment.UserName == "root";
        if (asRoot && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, (UnixFileMode)0x1ff);
            Run("chown", "postgres", folder);
        }
        string[] As(params string[] command) => asRoot ? ["runuser", "-u", "postgres", "--", .. command] : command;
        var data = Path.Combine(folder, "data");
        Run(As(Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "--no-sync"));
        Run(As(Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300" + (durable ? "" : " -c fsync=off"), "start"));
        string[] stop = As(Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "stop");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                // The test host is ended soon after this starts, while the server is still stopping, and long before
                // a couple of hundred megabytes of small files are deleted: a process of its own, left to finish after
                // it, does both.
                if (OperatingSystem.IsWindows())
                {
                    Run(stop);
                    Directory.Delete(folder, recursive: true);
                }
                else Process.Start(new ProcessStartInfo("setsid", ["-f", "sh", "-c", "\"$@\"; rm -rf \"$0\"", folder, .. stop]))?.Dispose();
            }
            catch (Exception) { /* a temporary folder left behind, cleared by a later run */ }
        };
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true";
    }

    private const string Prefix = "quillmoor-pg-";

    /// <summary>
    /// Clusters of earlier runs that were stopped before they could clear up after themselves (a test run cut short
    /// while deleting), a couple of hundred megabytes each: those with no server running and none being made.
    /// </summary>
    private static void ClearLeftovers()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
            try
            {
                var pid = Path.Combine(folder, "data", "postmaster.pid");
                var running = File.Exists(pid) && int.TryParse(File.ReadLines(pid).FirstOrDefault(), out var id) && Alive(id);
                if (running || Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddMinutes(-10)) continue;
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another run is clearing it, or it is not ours to clear.
            }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string? FindBin()
    {
        if (Environment.GetEnvironmentVariable("QUILLMOOR_PG_BIN") is { Length: > 0 } set) return set;
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
            foreach (var dir in Directory.GetDirectories(debian).OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                if (File.Exists(Path.Combine(dir, "bin", "initdb"))) return Path.Combine(dir, "bin");
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb"))) return dir;
        return null;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void Run(params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed ({p.ExitCode}): {error}{output.Result}");
    }
}
