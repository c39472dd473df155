using System.Collections.Concurrent;
using System.Reflection;

namespace Siegefield.Engine.Core;

/// <summary>
/// Reads and checks the <see cref="RunsAfterAttribute"/> declarations, and sorts classes by them.
/// Each class is checked once per process, the first time a world meets it; the world sorts only
/// when the set of its subsystems or ticking classes changes, never per frame.
/// </summary>
public static class FrameOrder
{
    // Every class each checked class runs after, directly or through others.
    private static readonly ConcurrentDictionary<Type, Type[]> Behind = new();

    /// <summary>
    /// Checks the declaration of every frame subsystem and ticking component class in the assembly
    /// (a program may do it at start-up, before any scene brings such a class in).
    /// </summary>
    /// <exception cref="FrameOrderException">The first declaration that cannot be.</exception>
    public static void Check(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (KindOf(type) is not null)
                Check(type);
    }

    /// <summary>Checks the declaration of a frame subsystem or ticking component class, and of every class it names.</summary>
    /// <exception cref="FrameOrderException">A class without a declaration, a cycle, or a class named that is not of the kind.</exception>
    public static void Check(Type type) => BehindOf(type);

    private enum Kind { Subsystem, Ticker }

    private static Kind? KindOf(Type type)
    {
        if (!type.IsClass || type.IsAbstract)
            return null;
        if (typeof(IFrameSubsystem).IsAssignableFrom(type))
            return Kind.Subsystem;
        if (typeof(IFrameTicker).IsAssignableFrom(type) && typeof(Component).IsAssignableFrom(type))
            return Kind.Ticker;
        return null;
    }

    private static string Describe(Kind kind) => kind == Kind.Subsystem ? "a frame subsystem" : "a ticking component class";

    /// <summary>Every class <paramref name="type"/> runs after, directly or through others (checked).</summary>
    internal static Type[] BehindOf(Type type)
    {
        if (Behind.TryGetValue(type, out var known))
            return known;
        var kind = KindOf(type) ?? throw new FrameOrderException(
            $"'{type.FullName}' is neither a frame subsystem nor a ticking component class, so it has no place in the frame order");
        var found = new List<Type>();
        Walk(type, kind, new List<Type>(), found);
        var behind = found.ToArray();
        Behind.TryAdd(type, behind);
        return behind;
    }

    private static void Walk(Type type, Kind kind, List<Type> path, List<Type> found)
    {
        path.Add(type);
        foreach (var before in Declared(type))
        {
            if (KindOf(before) != kind)
                throw new FrameOrderException(
                    $"'{type.FullName}' runs after '{before.FullName}', which is not {Describe(kind)}");
            int start = path.IndexOf(before);
            if (start >= 0)
                throw new FrameOrderException("the frame order runs in a circle: "
                    + string.Join(" runs after ", path.Skip(start).Append(before).Select(t => $"'{t.Name}'")));
            if (found.Contains(before))
                continue;
            found.Add(before);
            Walk(before, kind, path, found);
        }
        path.RemoveAt(path.Count - 1);
    }

    private static IReadOnlyList<Type> Declared(Type type)
        => type.GetCustomAttribute<RunsAfterAttribute>(inherit: false)?.Classes ?? throw new FrameOrderException(
            $"'{type.FullName}' does not say what it runs after in the frame: mark the class [RunsAfter(...)], with nothing in it when it comes first");

    /// <summary>
    /// The classes in frame order: each after every class it runs after, directly or through
    /// others; among those the declarations leave open, by full class name.
    /// </summary>
    internal static List<Type> Sort(IReadOnlyList<Type> classes)
    {
        var left = new List<Type>(classes);
        left.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        var sorted = new List<Type>(left.Count);
        while (left.Count > 0)
        {
            // The first by name whose every class to run after is placed already; the declarations
            // are checked for circles, so there is always one.
            int next = left.FindIndex(t => !Array.Exists(BehindOf(t), left.Contains));
            sorted.Add(left[next]);
            left.RemoveAt(next);
        }
        return sorted;
    }
}
