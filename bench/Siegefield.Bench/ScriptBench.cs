using System.Diagnostics;
using System.Globalization;
using System.Text;
using Siegefield.Engine.Input;

namespace Siegefield.Bench;

/// <summary>
/// Reading a long input script: writes a script of the given size (clicks, moves, keys and widget
/// presses in time order) to a temporary file and reads it the way the program does, printing
/// the memory the read script holds, what the read allocated in all, the process's peak working
/// set and the time taken.
/// </summary>
internal static class ScriptBench
{
    public static int Run(string[] args)
    {
        int megabytes = 100;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--megabytes" && BenchArgs.Count(args, ref i, 1, out megabytes))
                continue;
            Console.Error.WriteLine("usage: script [--megabytes N]");
            return 2;
        }

        var path = Path.Combine(Path.GetTempPath(), $"siegefield-bench-script-{Environment.ProcessId}.txt");
        try
        {
            long bytes = WriteScript(path, megabytes * 1024L * 1024L);
            GC.Collect();
            long before = GC.GetTotalMemory(forceFullCollection: true);
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();

            InputScript script;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
                script = InputScript.Read(stream);

            clock.Stop();
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            long retained = GC.GetTotalMemory(forceFullCollection: true) - before;
            GC.KeepAlive(script);
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scriptMB={bytes / 1048576.0:F1} retainedMB={retained / 1048576.0:F1} allocatedMB={allocated / 1048576.0:F1} peakWorkingSetMB={self.PeakWorkingSet64 / 1048576.0:F1} seconds={clock.Elapsed.TotalSeconds:F2}"));
            return 0;
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static long WriteScript(string path, long size)
    {
        string[] commands = { "click 640 360", "move 300 400", "key space", "press \"Start button\"", "hold a", "release a", "wheel 1" };
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false), 1 << 16);
        long written = 0;
        var line = new StringBuilder();
        for (long n = 0; written < size; n++)
        {
            line.Clear();
            line.Append((n * 0.01).ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').Append(commands[n % commands.Length]).Append('\n');
            writer.Write(line);
            written += line.Length;
        }
        return written;
    }
}
