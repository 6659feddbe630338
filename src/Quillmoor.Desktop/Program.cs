using System.Runtime.InteropServices;

namespace Quillmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HearInterruptsEvenIfIgnored();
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
