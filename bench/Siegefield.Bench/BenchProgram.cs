/*
 * Entry point of the benchmarks: the first argument picks one, the remaining arguments are passed
 * to it, and its result becomes the process's exit code.
 */
namespace Siegefield.Bench;

internal static class BenchProgram
{
    public static int Main(string[] args)
    {
        // Tested before the switch, because args[0] would throw on an empty array.
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: scale --soldiers N --frames F [--no-archers] | navigation ... | network [--messages N] [--fuzz N] | latency [--spawns N] [--fps N] | sound [--soldiers N] [--frames F] [--distance D] [--wav FILE] [--clips FOLDER] | balance [--seeds N] [--levels L,...] [--difficulties D,...] [--jobs N]");
            return 2;
        }
        switch (args[0])
        {
            case "scale":
                // The slice drops the benchmark's name, so each parser starts at its first option.
                return ScaleBench.Run(args[1..]);
            case "navigation":
                // This Run returns no status, so the exit code is 0 whenever it returns.
                NavigationBench.Run(args[1..]);
                return 0;
            case "script":
                return ScriptBench.Run(args[1..]);
            case "network":
                return NetworkBench.Run(args[1..]);
            case "latency":
                return LatencyBench.Run(args[1..]);
            case "sound":
                return SoundBench.Run(args[1..]);
            case "balance":
                return BalanceBench.Run(args[1..]);
            // Names are compared exactly, so a different case also ends here, with 2 as for
            // missing arguments.
            default:
                Console.Error.WriteLine($"unknown benchmark '{args[0]}' (scale, navigation, script, network, latency, sound, balance)");
                return 2;
        }
    }
}
