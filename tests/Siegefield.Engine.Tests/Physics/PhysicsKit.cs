/*
 * Gives the physics tests a fixed step, a short way to build an object with its components, and a
 * component that records trigger entries.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;

namespace Siegefield.Engine.Tests.Physics;

/// <summary>Counts what entered the triggers of its object.</summary>
internal sealed class TriggerLog : Behaviour, ITriggerEnterHandler
{
    /// <summary>
    /// Kept in order of arrival, and a collider that enters twice is listed twice.
    /// </summary>
    public readonly List<Collider> entered = new();

    public void OnTriggerEnter(Collider other) => entered.Add(other);
}

internal static class PhysicsKit
{
    public const float Step = 1f / 50f;

    /// <summary>One frame of exactly one physics step.</summary>
    public static void StepOnce(this World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            world.Step(Step);
    }

    public static GameObject Thing(this World world, string name, Vector3 position, params Component[] parts)
    {
        var obj = world.CreateObject(name);
        // Placed before the parts go on, so a component is never added to an object still waiting
        // to be moved.
        obj.transform.position = position;
        foreach (var part in parts)
            obj.Add(part);
        return obj;
    }
}
