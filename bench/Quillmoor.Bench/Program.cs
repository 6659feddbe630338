using BenchmarkDotNet.Running;

namespace Quillmoor.Bench;

public static class BenchProgram
{
    // The window benchmark runs each of its cases as a process of its own, outside BenchmarkDotNet.
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "window" => WindowBench.Run(args[1..]),
        "window-case" => WindowCase.Run(args[1..]),
        "load" => ServerLoad.Run(args[1..]),
        "claim-path" => ClaimPath.Run(args[1..]),
        _ => Run(args),
    };

    private static int Run(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
