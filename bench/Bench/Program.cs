/*
 * Routes "boot-start" and its remaining arguments to BootStartRun, and everything else to
 * BenchmarkDotNet's switcher.
 */
namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "boot-start") return BootStartRun.Run(args[1..]);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
