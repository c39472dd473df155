using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;

namespace Siegefield.Content.Models;

/// <summary>The few moves every builder repeats: hang an object under another and give it a solid.</summary>
internal static class Parts
{
    /// <summary>An empty object (a bone or a pivot) under <paramref name="parent"/>.</summary>
    public static GameObject Node(GameObject parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var node = GameObject.Template(name);
        node.transform.SetParent(parent.transform, keepWorldPlacement: false);
        node.transform.LocalPosition = position;
        node.transform.LocalRotation = rotation ?? Quaternion.Identity;
        return node;
    }

    /// <summary>Draws a solid on the object itself, moved <paramref name="offset"/> from its pivot along its own axes.</summary>
    public static MeshRenderer Draw(GameObject obj, Shape shape, Vector3 size, Color color, Vector3 offset = default, bool shadow = true)
        => obj.Add(new MeshRenderer { shape = shape, size = size, color = color, offset = offset, castsShadow = shadow });

    /// <summary>A solid of its own under <paramref name="parent"/>, centred on <paramref name="position"/>.</summary>
    public static GameObject Solid(GameObject parent, string name, Shape shape, Vector3 size, Vector3 position, Color color, Quaternion? rotation = null, bool shadow = true)
    {
        var obj = Node(parent, name, position, rotation);
        Draw(obj, shape, size, color, shadow: shadow);
        return obj;
    }

    /// <summary>A <see cref="Solid"/> that is only a finishing touch: far-off figures are drawn without it.</summary>
    public static GameObject Detail(GameObject parent, string name, Shape shape, Vector3 size, Vector3 position, Color color, bool shadow = true)
    {
        var obj = Solid(parent, name, shape, size, position, color, shadow: shadow);
        obj.GetComponent<MeshRenderer>()!.detail = true;
        return obj;
    }

    /// <summary>A flat ring of boxes lying on the ground plane of <paramref name="parent"/>.</summary>
    public static void Ring(GameObject parent, string name, float diameter, float width, float height, int segments, Color color)
    {
        float radius = diameter / 2f;
        // A touch longer than the arc so neighbouring boxes meet at their corners.
        float length = MathF.PI * diameter / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * 360f / segments;
            var rot = Angles.Yaw(a);
            var at = Vector3.Transform(new Vector3(0, height / 2f, radius), rot);
            Solid(parent, name, Shape.Box, new Vector3(length, height, width), at, color, rot, shadow: false);
        }
    }

    /// <summary>Builder-time noise for tumbled rubble: the same pile every time, and no game randomness used up.</summary>
    public sealed class Scatter
    {
        private uint state;

        public Scatter(uint seed) => state = seed == 0 ? 1u : seed;

        /// <summary>A number in [min, max).</summary>
        public float Range(float min, float max)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return min + (max - min) * ((state >> 8) / 16777216f);
        }
    }
}
