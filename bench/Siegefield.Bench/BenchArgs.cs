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

    /// <summary>Reads the comma-separated whole numbers after args[i] (each at least <paramref name="min"/>) into <paramref name="values"/>.</summary>
    public static bool Counts(string[] args, ref int i, int min, List<int> values)
    {
        if (i + 1 >= args.Length)
            return false;
        var parsed = new List<int>();
        foreach (var part in args[i + 1].Split(','))
        {
            if (!int.TryParse(part, out int value) || value < min)
                return false;
            parsed.Add(value);
        }
        values.AddRange(parsed);
        i++;
        return true;
    }
}
