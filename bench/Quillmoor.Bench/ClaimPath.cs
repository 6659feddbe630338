/*
 * Measures how fast Functions can answer claims when many simulated players call it directly in
 * one process. Run reads the options, builds the store and functions in a temporary folder, then
 * sends each player's init check before any claim. Each round starts one loop per player, and a
 * loop sends its next claim only after the last was answered. The store's running counters are
 * read before and after a round, and their differences give the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmoor.Server;
using Quillmoor.Wire;

namespace Quillmoor.Bench;

/// <summary>
/// Players claiming back to back straight into the functions, with no HTTP and no signature check in between, on
/// an SQLite store: what is left is the claim's own work and the database's one writer. Prints the claims a
/// second, the processor time per claim, and the time per claim spent inside the writer's section, which bounds
/// the claims a second however many cores the host has:
/// <c>taskset -c 11-14 dotnet Quillmoor.Bench.dll claim-path --players 64 --seconds 4 --rounds 3</c>.
/// </summary>
public static class ClaimPath
{
    public static int Run(string[] args)
    {
        int players = 64, rounds = 3, seconds = 4;
        // Options are read as name and value pairs, so a last name without a value is ignored:
        // "--players 8 --rounds" changes only the players.
        for (var i = 0; i + 1 < args.Length; i += 2)
            switch (args[i])
            {
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"claim-path: unknown option {args[i]}"); return 2;
            }
        SqliteStore.CountSerialProcessor = true;
        ThreadPool.SetMinThreads(Math.Max(players * 2, 64), 64);
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-claim-path-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = new ServerFiles(folder, TimeProvider.System);
            var issuer = new Issuer(files.LoadOrCreateSecret(), TimeProvider.System);
            using var store = new SqliteStore(files.DatabasePath);
            var functions = new Functions(store, files, issuer);
            long signatures = 0;
            // Each call gets its own signature key, the process id in the upper half and a counter
            // in the lower. The counter is atomic because the players' loops call this in
            // parallel.
            Caller Caller(string identity)
            {
                var key = new UInt128((ulong)Environment.ProcessId, (ulong)Interlocked.Increment(ref signatures));
                var now = DateTimeOffset.UtcNow;
                return new Caller(identity, null, true) { Signature = new AcceptedSignature(key, now.AddMinutes(15), now) };
            }

            var uids = Enumerable.Range(0, players).Select(_ => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16))).ToArray();
            var treasures = new int[players];
            foreach (var (uid, p) in uids.Select((u, p) => (u, p)))
            {
                var check = WireJson.Write(new InitChecksRequest { UID = uid, gameName = "quillmoor" });
                functions.Invoke("Framework-InitCheck", Caller("id-" + uid), System.Text.Encoding.UTF8.GetBytes(check), "").GetAwaiter().GetResult();
            }

            // A player's slot in treasures is used only by that player's loop, one claim at a
            // time, so it needs no lock. The treasure in each reply is what the next claim
            // reports; the first reports 0.
            async Task Claim(int p)
            {
                var body = System.Text.Encoding.UTF8.GetBytes(WireJson.Write(new nextTreasureRequest
                    { UID = uids[p], claiming = true, found = false, treasure = treasures[p], chestTheme = -1 }));
                var reply = await functions.Invoke("Quillmoor-nextTreasure", Caller("id-" + uids[p]), body, SigV4.BodyHash(body));
                treasures[p] = WireJson.ReadUtf8<NextTreasureResponse>(reply).currentTreasure.treasure;
            }

            // Round 0 is a two-second warm-up that prints nothing, so 3 rounds make four passes.
            for (var round = 0; round <= rounds; round++)
            {
                var (commits, ticks, works, ns) = (store.Commits, store.SerialTicks, store.SerialWorks, store.SerialProcessorNanoseconds);
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                var length = TimeSpan.FromSeconds(round == 0 ? 2 : seconds);
                long claims = 0;
                Task.WaitAll(Enumerable.Range(0, players).Select(p => Task.Run(async () =>
                {
                    while (clock.Elapsed < length)
                    {
                        await Claim(p);
                        Interlocked.Increment(ref claims);
                    }
                })).ToArray());
                // Loops finish the claim they have in flight when time is up, so the rate divides
                // by the time really taken, not by length.
                var elapsed = clock.Elapsed.TotalSeconds;
                var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds;
                // Ticks become microseconds per serial work: at 10,000,000 ticks a second, 5,000
                // ticks over 100 works are 500 µs, or 5 µs each.
                var serial = (store.SerialTicks - ticks) * 1e6 / Stopwatch.Frequency / (store.SerialWorks - works);
                var serialProcessor = (store.SerialProcessorNanoseconds - ns) / 1e3 / (store.SerialWorks - works);
                if (round == 0) continue;
                Console.WriteLine($"// round {round}: {claims / elapsed:0} claims a second, {used / claims:0.0} µs of processor per claim, " +
                                  $"{serial:0.00} µs a claim in the writer's section ({serialProcessor:0.00} µs of processor), {(double)claims / (store.Commits - commits):0.0} claims a commit");
            }
        }
        finally
        {
            // The store is disposed on leaving the try block, before its folder is deleted here.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}
