/*
 * Finds by reflection which update steps a type overrides, and caches the answer per type so later
 * calls skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Siegefield.Engine.Core;

/// <summary>Which of the per-frame and late steps a behaviour class fills in.</summary>
internal readonly record struct StepKinds(bool Update, bool LateUpdate)
{
    private static readonly ConcurrentDictionary<Type, StepKinds> Known = new();

    public static StepKinds Of(Type type) => Known.GetOrAdd(type, static t => new StepKinds(
        Overrides(t, nameof(Behaviour.OnUpdate)),
        Overrides(t, nameof(Behaviour.OnLateUpdate))));

    private static bool Overrides(Type type, string step)
    {
        var method = type.GetMethod(step, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The most derived version is found, so an override inherited from a class between this
        // type and Behaviour counts too.
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
