using System.Runtime.InteropServices;

namespace Quillmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HearInterruptsEvenIfIgnored();
        HoldLessNativeMemory();
        return Launch(args, Console.Out, Console.Error, o => new Runner(o).Run());
    }

    /// <summary>
    /// A game started in the background of a shell without job control inherits SIGINT ignored, and .NET then
    /// silently registers no handler for it: an interrupt would do nothing. It is put back to the default before
    /// .NET's signal handling starts (the first use of the console), so the game's own handler is installed.
    /// </summary>
    private static void HearInterruptsEvenIfIgnored()
    {
        if (OperatingSystem.IsWindows()) return;
        const int SIGINT = 2;
        var ignored = (IntPtr)1; // SIG_IGN
        // Room for any libc's struct sigaction; its first field is the handler.
        var old = Marshal.AllocHGlobal(512);
        try
        {
            if (sigaction(SIGINT, IntPtr.Zero, old) == 0 && Marshal.ReadIntPtr(old) == ignored)
                signal(SIGINT, IntPtr.Zero); // SIG_DFL
        }
        finally { Marshal.FreeHGlobal(old); }
    }

    /// <summary>
    /// glibc's allocator keeps what the software renderer and the art's drawing free: an arena for each thread that
    /// allocated at once, and large blocks in the heap once the first ones were freed (its moving threshold). Two
    /// arenas, large blocks always mapped apart and free memory given back soon hold the process some 15 MB
    /// smaller. What the environment sets for these is left alone; other C libraries are left as they are.
    /// </summary>
    private static void HoldLessNativeMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
        try
        {
            foreach (var (option, value, variable) in new[]
                     {
                         (M_ARENA_MAX, 2, "MALLOC_ARENA_MAX"), (M_MMAP_THRESHOLD, 128 << 10, "MALLOC_MMAP_THRESHOLD_"),
                         (M_TRIM_THRESHOLD, 128 << 10, "MALLOC_TRIM_THRESHOLD_"),
                     })
                if (Environment.GetEnvironmentVariable(variable) == null) mallopt(option, value);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);

    /// <summary>
    /// Hands the free pages inside glibc's heap back to the system. The trim threshold only gives back the heap's
    /// top; the software renderer's shader compiles and the art's drawing free blocks all through it, which stay
    /// resident until reused. A walk of the free lists, well under a millisecond here.
    /// </summary>
    internal static void GiveBackFreeNativeMemory()
    {
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noTrim = true; }
    }

    private static bool _noTrim;

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", SetLastError = true)]
    private static extern int sigaction(int signum, IntPtr act, IntPtr oldact);

    [DllImport("libc")]
    private static extern IntPtr signal(int signum, IntPtr handler);

    /// <summary>Reads the command line; usage on --help (0) or on a bad option (2), else the run's own exit code.</summary>
    public static int Launch(string[] args, TextWriter output, TextWriter error, Func<Options, int> run)
    {
        var parsed = OptionsParser.Parse(args);
        if (parsed.Help)
        {
            output.WriteLine(Options.Usage);
            return parsed.ExitCode;
        }
        if (parsed.Options == null)
        {
            error.WriteLine($"Quillmoor: {parsed.Error}");
            error.WriteLine(Options.Usage);
            return parsed.ExitCode;
        }
        return run(parsed.Options);
    }
}
