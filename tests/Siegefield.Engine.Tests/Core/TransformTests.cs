/*
 * Pins down the conventions of Transform and Angles: degrees, +Z forward, +X right, roll applied
 * before pitch before yaw, and a child's local placement scaled, turned and then shifted by its
 * parent. The tests set local or world values and compare what they read back with numbers worked
 * out by hand; several share one rotated, scaled parent with a child under it. The last two deal
 * with placements put on late: an IPendingPose registered through PlaceWhenRead runs when a
 * placement that depends on it is read, and peeking is refused below a part that has one.
 */
using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The pitches stay at least a degree away from 90 and 270, so each rotation has one answer in
    /// that range and the three angles can be compared one by one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 90f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(0f, 0f, 120f)]
    [InlineData(275f, 359f, 1f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(271f, 100f, 200f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Angles.ToEuler(Angles.FromEuler(x, y, z));

        // The upper bound lies just under 360, so a zero angle that comes back as a full turn
        // fails here.
        Assert.InRange(e.X, 0f, 360f - 1e-4f);
        Assert.InRange(e.Y, 0f, 360f - 1e-4f);
        Assert.InRange(e.Z, 0f, 360f - 1e-4f);
        Geometry.SameAngle(x, e.X);
        Geometry.SameAngle(y, e.Y);
        Geometry.SameAngle(z, e.Z);
    }

    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(270f, 300f, 45f)]
    [InlineData(89.9f, 10f, 40f)]
    [InlineData(89.98f, 300f, 60f)]
    [InlineData(89.995f, 45f, 135f)]
    [InlineData(270.01f, 120f, 10f)]
    [InlineData(89.5f, 200f, 70f)]
    [InlineData(270.3f, 15f, 95f)]
    public void Euler_angles_looking_straight_up_or_down_give_back_the_same_turn(float x, float y, float z)
    {
        // At a pitch of 90 yaw and roll turn about the same axis, and only their difference
        // counts: (90, 30, 20) is the same turn as (90, 10, 0). The angles may therefore come back
        // different, and the rotations are compared instead.
        var q = Angles.FromEuler(x, y, z);

        Geometry.SameRotation(q, Angles.FromEuler(Angles.ToEuler(q)), 1e-3f);
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw()
    {
        // Turns about the fixed world axes one at a time, Z by 50, X by 20, Y by 70, and expects
        // FromEuler(20, 70, 50) to do the same in one go. The three components of v differ, so a
        // swapped order or axis shows in the result.
        var v = new Vector3(0.3f, -0.7f, 0.5f);
        var stepwise = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50f * Angles.DegToRad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * Angles.DegToRad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 70f * Angles.DegToRad));

        Geometry.Near(stepwise, Vector3.Transform(v, Angles.FromEuler(20f, 70f, 50f)));
    }

    [Fact]
    public void Positive_yaw_turns_forward_to_the_right_and_positive_pitch_looks_down()
    {
        var t = new GameObject("t").transform;

        t.eulerAngles = new Vector3(0, 90, 0);
        Geometry.Near(Vector3.UnitX, t.forward);
        Geometry.Near(-Vector3.UnitZ, t.right);
        Geometry.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Angles.Yaw(90)));
        Geometry.SameAngle(90f, Angles.HeadingOf(t.forward));

        // A pitch of 30 tips forward to (0, -sin 30, cos 30), which is (0, -0.5, 0.866); up leans
        // towards +Z.
        t.eulerAngles = new Vector3(30, 0, 0);
        Assert.True(t.forward.Y < -0.49f);
        Geometry.Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), t.forward);
        Assert.True(t.up.Z > 0);
    }

    /// <summary>
    /// Gives a child whose world placement differs from its local one in position, rotation and
    /// scale, so that a step left out shows. The child is attached first and placed afterwards, so
    /// the numbers set here are local ones.
    /// </summary>
    private static (Transform Parent, Transform Child) Rotated_scaled_parent()
    {
        var parent = new GameObject("parent").transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Angles.Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1, 0, 1);
        child.LocalRotation = Angles.Yaw(90);
        return (parent, child);
    }

    [Fact]
    public void World_placement_under_a_rotated_scaled_parent()
    {
        var (parent, child) = Rotated_scaled_parent();

        // Scaled to (2, 0, 2), then turned right by 90: +x goes to -z, +z goes to +x.
        Geometry.Near(new Vector3(12, 0, -2), child.position);
        Geometry.SameRotation(Angles.Yaw(180), child.rotation);
        Geometry.Near(-Vector3.UnitZ, child.forward);
        Geometry.Near(new Vector3(2, 2, 2), child.lossyScale);
        Geometry.Near(new Vector3(1, 0, 1), parent.InverseTransformPoint(child.position));

        // Setting world values has to undo the parent: (10, 4, 0) less the parent's (10, 0, 0) is
        // (0, 4, 0), which a yaw leaves alone, and half of it is (0, 2, 0). Likewise no turn in
        // the world needs -90 under a parent turned by 90.
        child.position = new Vector3(10, 4, 0);
        Geometry.Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.rotation = Quaternion.Identity;
        Geometry.SameRotation(Angles.Yaw(-90), child.LocalRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_or_the_local_one(bool keepWorldPlacement)
    {
        var (parent, _) = Rotated_scaled_parent();
        var t = new GameObject("t").transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Angles.Yaw(30);

        t.SetParent(parent, keepWorldPlacement);

        Assert.Same(parent, t.parent);
        Assert.Contains(t, parent.Children);
        if (keepWorldPlacement)
        {
            // The parent doubles sizes, so a world scale of one is kept only if the local scale
            // changes with the move.
            Geometry.Near(new Vector3(1, 2, 3), t.position);
            Geometry.SameRotation(Angles.Yaw(30), t.rotation);
            Geometry.Near(Vector3.One, t.lossyScale);
        }
        else
        {
            // Here the local numbers stay and the world ones follow: (1, 2, 3) doubles to (2, 4,
            // 6), turns to (6, 4, -2) and ends at (16, 4, -2); the yaws add up to 30 + 90 = 120.
            Geometry.Near(new Vector3(1, 2, 3), t.LocalPosition);
            Geometry.Near(parent.TransformPoint(new Vector3(1, 2, 3)), t.position);
            Geometry.SameRotation(Angles.Yaw(120), t.rotation);
        }

        // Both ends of the link have to go: the child's parent and its entry in the parent's
        // Children.
        t.SetParent(null, keepWorldPlacement: true);
        Assert.Null(t.parent);
        Assert.DoesNotContain(t, parent.Children);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        // Allowing this would close the hierarchy into a ring, with no root to work world
        // placements out from.
        var (parent, child) = Rotated_scaled_parent();

        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes_without_stretching()
    {
        var (_, child) = Rotated_scaled_parent();
        var start = child.position;

        // The child has a world scale of 2, yet a step of 1 moves it 1 and not 2: from (12, 0, -2)
        // to (12, 0, -3).
        child.Translate(new Vector3(0, 0, 1));
        Geometry.Near(start + child.forward, child.position);

        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        t.TranslateWorld(new Vector3(0, 1, 0));
        Geometry.Near(new Vector3(2, 1, 0), t.position);
    }

    [Theory]
    [InlineData(5f, -1f, 7f)]
    [InlineData(-3f, 2f, 3f)]
    [InlineData(1f, 2f, -10f)]
    [InlineData(1f, 20f, 3f)]
    [InlineData(1f, -20f, 3f)]
    [InlineData(12f, 10f, -2f)]
    [InlineData(12f, -10f, -2f)]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward(float x, float y, float z)
    {
        // The looker stands at (12, 0, -2) under a turned parent, so the last two targets are
        // straight above and straight below it, where the world's up gives no sideways direction.
        // A level right axis means that no roll crept in.
        var (_, t) = Rotated_scaled_parent();
        var target = new Vector3(x, y, z);

        t.LookAt(target);

        Geometry.Near(Vector3.Normalize(target - t.position), t.forward);
        Assert.True(t.up.Y >= -1e-5f, $"up {t.up}");
        Assert.True(MathF.Abs(t.right.Y) < 1e-4f, $"right {t.right}");
    }

    private sealed class Poser : IPendingPose
    {
        public void ApplyPendingPose()
        {
        }
    }

    [Fact]
    public void A_placement_peeked_from_the_local_ones_is_the_cached_one_to_the_bit()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root.transform);
        var leaf = world.CreateObject("leaf", mid.transform);
        root.transform.position = new Vector3(3.1f, 0.2f, -7.7f);
        root.transform.rotation = Angles.Yaw(33.3f);
        root.transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        mid.transform.LocalPosition = new Vector3(0.3f, 1.1f, 0.05f);
        mid.transform.LocalRotation = Angles.FromEuler(new Vector3(12f, 250f, 4f));
        leaf.transform.LocalPosition = new Vector3(0f, 0.4f, 0.35f);

        // Both peeks come before the leaf's first read of position or rotation, and Assert.Equal
        // allows no tolerance: the two ways must round alike.
        Assert.True(leaf.transform.TryPeekWorld(out var position, out var rotation));
        Assert.True(leaf.transform.TryPeekPosition(out var peeked));
        Assert.Equal(leaf.transform.position, position);
        Assert.Equal(leaf.transform.position, peeked);
        Assert.Equal(leaf.transform.rotation, rotation);

        // Under a posed part a pose may still be owed: no peeking there. A part takes one placer.
        Assert.True(mid.transform.PlaceWhenRead(new Poser()));
        Assert.False(mid.transform.PlaceWhenRead(new Poser()));
        // The placer sits on mid, but the leaf is refused as well, since its world placement is
        // built on mid's local one.
        Assert.False(leaf.transform.TryPeekWorld(out _, out _));
        Assert.False(leaf.transform.TryPeekPosition(out _));
    }

    /// <summary>Moves its part to where it was last asked to, but only when the part's placement is touched.</summary>
    private sealed class LatePlacer(Transform part) : IPendingPose
    {
        /// <summary>
        /// Null means that nothing is owed. A later request replaces an earlier one, and Placed
        /// counts the moves made, not the requests.
        /// </summary>
        public Vector3? Asked;
        public int Placed;

        public void ApplyPendingPose()
        {
            if (Asked is not { } at)
                return;
            // Cleared before the move, so that a call coming back in through the write to
            // LocalPosition finds nothing left to do.
            Asked = null;
            Placed++;
            part.LocalPosition = at;
        }
    }

    [Fact]
    public void A_placement_left_to_be_put_on_when_read_is_on_before_anyone_reads_it_below_or_at_the_part()
    {
        var world = new World();
        var part = world.CreateObject("part");
        var below = world.CreateObject("below", part.transform);
        below.transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var placer = new LatePlacer(part.transform);
        Assert.True(part.transform.PlaceWhenRead(placer));

        // Two requests and no read: nothing moves yet. Reading the child then puts on only the
        // latest, once, giving (5, 0, 0) + (0, 1, 0).
        placer.Asked = new Vector3(2f, 0f, 0f);
        placer.Asked = new Vector3(5f, 0f, 0f);
        Assert.Equal(0, placer.Placed);
        Assert.Equal(new Vector3(5f, 1f, 0f), below.transform.position);
        Assert.Equal(1, placer.Placed);

        // This time the part itself is read first. The child must still follow to (7, 1, 0),
        // although it was last read at 5, and the count stays at 2 because nothing more is owed.
        placer.Asked = new Vector3(7f, 0f, 0f);
        Assert.Equal(new Vector3(7f, 0f, 0f), part.transform.position);
        Assert.Equal(2, placer.Placed);
        Assert.Equal(new Vector3(7f, 1f, 0f), below.transform.position);
        Assert.Equal(2, placer.Placed);
    }
}
