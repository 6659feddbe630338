namespace Quillmoor.Desktop;

public static class Program
{
    public static int Main(string[] args) => Launch(args, Console.Out, Console.Error, o => new Runner(o).Run());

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
