using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// World placements of the transforms a frame's picture is gathered from, worked out parent first,
/// by the same rules as <see cref="Transform.GetWorld"/>: the position through every parent's
/// placement, the rotations and scales multiplied down the chain. The parts of a figure come one
/// after another in the world's lists, so the chain of bones from the figure's root down to the
/// last part asked for is kept, and the next part works out only what it does not share with it.
/// Local placements are read through the transform's own properties, so a figure's pending pose is
/// put on its bones first, as for any reader. What was worked out holds while nothing moves: call
/// <see cref="Forget"/> before each gathering. Nothing here writes to the world, so pickers on
/// several threads may each use their own on different figures.
/// </summary>
internal sealed class WorldPlacements
{
    /// <summary>Where a transform is in the world, how it is turned, and its scale times those above it.</summary>
    public readonly record struct Placement(Matrix4x4 Affine, Quaternion Rotation, Vector3 Scale)
    {
        public Vector3 Position => Affine.Translation;
    }

    // The last transform asked for and its ancestors, root first, with their placements.
    private Transform?[] chain = new Transform?[16];
    private Placement[] placements = new Placement[16];
    private int depth;

    // Where the path of the transform asked for is put together, itself first, its root last.
    private Transform?[] path = new Transform?[16];

    /// <summary>Drops what was worked out: the next frame's placements are new.</summary>
    public void Forget()
    {
        Array.Clear(chain);
        depth = 0;
    }

    /// <summary>The world placement of <paramref name="transform"/>.</summary>
    public Placement Of(Transform transform)
    {
        int length = 0;
        for (var t = transform; t is not null; t = t.parent)
        {
            if (length == path.Length)
                Grow();
            path[length++] = t;
        }
        // How much of the path, from the root down, is the chain kept from the last transform.
        int same = 0;
        while (same < depth && same < length && ReferenceEquals(chain[same], path[length - 1 - same]))
            same++;
        for (int i = same; i < length; i++)
        {
            var t = path[length - 1 - i]!;
            var position = t.LocalPosition;
            var rotation = t.LocalRotation;
            var scale = t.LocalScale;
            var local = Scaled(rotation, scale, position);
            if (i == 0)
                placements[i] = new Placement(local, rotation, scale);
            else
            {
                ref readonly var above = ref placements[i - 1];
                placements[i] = new Placement(local * above.Affine, above.Rotation * rotation, above.Scale * scale);
            }
            chain[i] = t;
        }
        for (int i = length; i < depth; i++)
            chain[i] = null;
        depth = length;
        return placements[length - 1];
    }

    /// <summary>The matrix that scales by <paramref name="scale"/> along the solid's own axes, turns by <paramref name="rotation"/>, then moves to <paramref name="position"/>.</summary>
    public static Matrix4x4 Scaled(Quaternion rotation, Vector3 scale, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.Translation = position;
        return m;
    }

    /// <summary>The world position of <paramref name="ancestor"/>, one of those above the transform asked for last (or itself).</summary>
    public Vector3 PositionOf(Transform ancestor)
    {
        for (int i = depth - 1; i >= 0; i--)
            if (ReferenceEquals(chain[i], ancestor))
                return placements[i].Position;
        return Of(ancestor).Position;
    }

    // A deeper hierarchy than any so far: room for it is made once and kept.
    private void Grow()
    {
        int size = path.Length * 2;
        Array.Resize(ref path, size);
        Array.Resize(ref chain, size);
        Array.Resize(ref placements, size);
    }
}
