namespace Siegefield.Bench;

/// <summary>The benchmarks' own small arguments: "--name N" pairs and flags.</summary>
internal static class BenchArgs
{
    /// <summary>Reads the whole number after args[i] (at least <paramref name="min"/>) and steps past it.</summary>
    public static bool Count(string[] args, ref int i, int min, out int value)
    {
        value = 0;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out value) || value < min)
            return false;
        i++;
        return true;
    }
}
