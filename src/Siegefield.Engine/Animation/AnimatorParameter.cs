using System.Collections.Concurrent;

namespace Siegefield.Engine.Animation;

/// <summary>
/// A parameter name looked up once: setting or reading a parameter through it costs an array
/// index instead of comparing names. Make one per name and keep it (a static field, say).
/// </summary>
public readonly struct AnimatorParameter
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static int nextId;

    private AnimatorParameter(string name, int id)
    {
        Name = name;
        Id = id;
    }

    public string Name { get; }

    /// <summary>Process-wide number of the name, from 0 up.</summary>
    internal int Id { get; }

    /// <summary>How many names have been looked up so far (ids run from 0 to one below this).</summary>
    internal static int Count => Volatile.Read(ref nextId);

    /// <summary>
    /// Room for the ids of a parameter map: the names looked up so far and a good many more, since
    /// behaviours often make their handles on first use, after the copies of a scene are made.
    /// </summary>
    internal static int Room => Math.Max(32, 2 * Count);

    public static AnimatorParameter Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new AnimatorParameter(name, Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref nextId) - 1));
    }

    public override string ToString() => Name;
}
