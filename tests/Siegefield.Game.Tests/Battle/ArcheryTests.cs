/*
 * Tests the archer's shot and the arrow's flight. The launch force, the moment a shot falls due
 * and the window for the held arrow are static rules, called with plain numbers. The remaining
 * tests place soldiers and arrows in a Field's world inside World.Build, step whole frames and
 * then read the outcome from the arrow's velocity, parent, tag or absence. ArrowAmongSoldiers sets
 * up the firing line shared by the pass-through and lifetime tests.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

public class ArcheryTests
{
    /// <summary>
    /// The lift is 12 times the distance plus 45 times the height difference: 10 and 2 give 120 +
    /// 90 = 210, while 4 and -1 give 48 - 45 = 3. The forward part is 55 times the distance
    /// whatever the height, and nothing pushes sideways.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 120f)]   // at the archer's height
    [InlineData(10f, 2f, 210f)]   // two units higher
    [InlineData(4f, -1f, 3f)]
    public void The_launch_force_grows_with_distance_and_height(float distance, float above, float up)
    {
        var f = archer.LaunchForce(distance, above);
        Assert.Equal(0f, f.X);
        Assert.Equal(up, f.Y, 3);
        Assert.Equal(55f * distance, f.Z, 3);
    }

    /// <summary>
    /// Distance here is the straight line in space, not the 8 units along the ground. A target at
    /// height 0 lies 3 below and about 8.54 away, so the lift is about 102.5 - 135 and the arrow is
    /// thrown downward. At height 5 the distance is about 8.25 and the lift about 99 + 90.
    /// </summary>
    [Theory]
    [InlineData(0f)]   // the target stands on the ground below the archer
    [InlineData(5f)]   // the target stands higher than the archer
    public void An_archer_up_on_a_wall_throws_by_the_height_between_it_and_its_target(float targetHeight)
    {
        var field = new Field();
        archer bow = null!;
        Character foe = null!;
        field.World.Build(w =>
        {
            var clip = new Engine.Animation.AnimationClip("attack", 1f);
            var controller = new Engine.Animation.AnimatorController("archer");
            controller.AddState("attack", clip);
            // Both targets lie inside the default reach of 10 and the stopping distance of 20, so
            // the archer can attack from where it stands. With speed 0 it keeps the position the
            // expected force is worked out from.
            var t = Field.SoldierTemplate(Tags.Knight, stopping: 20f, speed: 0f);
            t.GetComponent<Engine.Animation.Animator>()!.controller = controller;
            var arrowTemplate = GameObject.Template("Arrow");
            // Without gravity the velocity keeps the direction of the push, however many physics
            // steps pass before it is read.
            arrowTemplate.Add(new Rigidbody { useGravity = false, mass = 1f });
            arrowTemplate.Add(new Arrow());
            t.Add(new archer { arrow = arrowTemplate });
            var shooter = w.Instantiate(t, new Vector3(0, 3, 0), Quaternion.Identity);
            bow = shooter.GetComponent<archer>()!;
            bow.arrowSpawner = shooter.transform;
            foe = field.Soldier(Tags.Enemy, new Vector3(0, targetHeight, 8), speed: 0f, reach: 0f, damage: 0f);
        });

        Rigidbody? flying = null;
        // Waits up to 240 frames, four seconds against an attack clip of one second, and leaves at
        // the first frame in which the arrow moves. The arrow may exist before its push has taken
        // effect, so finding it is not enough.
        for (int i = 0; i < 240 && (flying is null || flying.velocity == Vector3.Zero); i++)
        {
            field.Step();
            flying = field.World.Find("Arrow(Clone)")?.GetComponent<Rigidbody>() ?? field.World.Find("Arrow")?.GetComponent<Rigidbody>();
        }
        Assert.NotNull(flying);
        Assert.NotEqual(Vector3.Zero, flying!.velocity);

        // The archer faces its target along +z, so its own frame is the world's: the velocity the push
        // gave points along the launch force (0, 12 D + 45 (Y - archer's height), 55 D).
        float d = Vector3.Distance(new Vector3(0, 3, 0), foe.transform.position);
        var force = new Vector3(0f, 12f * d + 45f * (targetHeight - 3f), 55f * d);
        var v = flying.velocity;
        Assert.Equal(0f, v.X, 3);
        // Comparing the ratio of lift to forward speed cancels the arrow's mass and the duration
        // of the push, so only the direction is tested.
        Assert.Equal(force.Y / force.Z, v.Y / v.Z, 3);
        Assert.Equal(d, bow.ShootingForce, 3);
    }

    /// <summary>
    /// A shot needs three things at once: the attack is on, its progress has reached 0.95, and no
    /// earlier shot is still under way. Each false row breaks just one of them.
    /// </summary>
    [Theory]
    [InlineData(true, 0.95f, false, true)]    // inclusive
    [InlineData(true, 0.949f, false, false)]
    [InlineData(true, 0.99f, true, false)]    // a shot under way blocks the next
    [InlineData(false, 0.99f, false, false)]  // not attacking
    public void A_shot_starts_at_the_end_of_an_attack_loop(bool attacking, float progress, bool underWay, bool due)
        => Assert.Equal(due, archer.ShotDue(attacking, progress, underWay));

    /// <summary>
    /// Both ends of the window are open: at exactly 0.25 and exactly 0.95 the arrow is hidden. The
    /// upper end is the same progress at which a shot falls due.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.2501f, true)]
    [InlineData(0.9499f, true)]
    [InlineData(0.95f, false)]
    public void The_held_arrow_shows_strictly_inside_its_window(float progress, bool shown)
        => Assert.Equal(shown, archer.HoldsArrow(progress));

    /// <summary>
    /// Lays a firing line along +x: the arrow starts at -3, the ally stands at 0 and the foe at 3,
    /// with the shooter far behind at -20. The arrow flies at height 1, level with the capsules'
    /// centres, at 12 units a second. It touches the foe at about x = 2.4, roughly 0.45 seconds
    /// after it starts. Zero speed and reach keep the soldiers where they were put and out of each
    /// other's fight.
    /// </summary>
    private static (Field, GameObject Arrow, Character Ally, Character Foe) ArrowAmongSoldiers(string shooterTag)
    {
        var field = new Field();
        GameObject arrow = null!;
        Character ally = null!, foe = null!;
        field.World.Build(w =>
        {
            var shooter = field.Soldier(shooterTag, new Vector3(-20, 0, 0), speed: 0f, reach: 0f);
            ally = field.Soldier(shooterTag, new Vector3(0, 0, 0), speed: 0f, reach: 0f);
            foe = field.Soldier(shooterTag == Tags.Knight ? Tags.Enemy : Tags.Knight, new Vector3(3, 0, 0), speed: 0f, reach: 0f);
            ally.gameObject.Add(new CapsuleCollider { radius = 0.5f, height = 2f, center = new Vector3(0, 1, 0) });
            foe.gameObject.Add(new CapsuleCollider { radius = 0.5f, height = 2f, center = new Vector3(0, 1, 0) });
            var t = GameObject.Template("Arrow");
            t.Add(new Rigidbody { useGravity = false, mass = 1f });
            t.Add(new SphereCollider { isTrigger = true, radius = 0.1f });
            t.Add(new Arrow());
            arrow = w.Instantiate(t, new Vector3(-3, 1, 0), Angles.Yaw(90));
            arrow.GetComponent<Arrow>()!.arrowOwner = shooter.gameObject;
        });
        arrow.GetComponent<Rigidbody>()!.velocity = new Vector3(12, 0, 0);
        return (field, arrow, ally, foe);
    }

    /// <summary>
    /// The ally stands first on the arrow's path, so ending up as a child of the foe proves that
    /// the arrow went through its own side. Running it for both tags shows that the rule depends on
    /// the shooter's side, not on one fixed enemy tag.
    /// </summary>
    [Theory]
    [InlineData("Knight")]
    [InlineData("Enemy")]
    public void An_arrow_passes_through_its_own_side_and_sticks_in_the_first_enemy(string shooterTag)
    {
        var (field, arrow, ally, foe) = ArrowAmongSoldiers(shooterTag);
        field.StepSeconds(1f);
        Assert.False(arrow.Missing());
        Assert.Same(foe.transform, arrow.transform.parent);
        Assert.True(arrow.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(Vector3.Zero, arrow.GetComponent<Rigidbody>()!.velocity);
        // It travels with the soldier it is stuck in.
        var offset = arrow.transform.position - foe.transform.position;
        foe.transform.position += new Vector3(0, 0, 5);
        Assert.Equal(offset, arrow.transform.position - foe.transform.position);
        _ = ally;
    }

    [Fact]
    public void An_arrow_shot_point_blank_sticks_in_the_enemy_it_starts_beside()
    {
        // Shot at the end of one frame, the arrow meets the enemy in the next frame's first physics
        // step: it must already know its side by then.
        var field = new Field();
        Character shooter = null!, foe = null!;
        field.World.Build(_ =>
        {
            shooter = field.Soldier(Tags.Knight, new Vector3(-20, 0, 0), speed: 0f, reach: 0f);
            // The foe's capsule reaches back to x = -0.15 and the arrow's front edge starts at
            // -0.2, so they are 0.05 apart and do not overlap yet. At speed 5 that gap closes in
            // 0.01 seconds, within the single frame run below.
            foe = field.Soldier(Tags.Enemy, new Vector3(0.3f, 0, 0), speed: 0f, reach: 0f);
            foe.gameObject.Add(new CapsuleCollider { radius = 0.45f, height = 2f, center = new Vector3(0, 1, 0) });
        });
        field.Step();
        var t = GameObject.Template("Arrow");
        t.Add(new Rigidbody { useGravity = false });
        t.Add(new SphereCollider { isTrigger = true, radius = 0.1f });
        t.Add(new Arrow());
        var arrow = field.World.Instantiate(t, new Vector3(-0.3f, 1, 0), Angles.Yaw(90));
        // The owner must be set before the next frame, because the arrow learns its side from it.
        arrow.GetComponent<Arrow>()!.arrowOwner = shooter.gameObject;
        arrow.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);
        field.World.Step(1f / 40f);   // long enough for a physics step in this very frame
        Assert.Same(foe.transform, arrow.transform.parent);
    }

    [Fact]
    public void An_arrow_whose_archer_is_already_gone_belongs_to_no_side()
    {
        var field = new Field();
        GameObject arrow = null!;
        Character shooter = null!;
        field.World.Build(w =>
        {
            shooter = field.Soldier(Tags.Knight, new Vector3(-20, 0, 0), speed: 0f, reach: 0f);
            var t = GameObject.Template("Arrow");
            t.Add(new Rigidbody { useGravity = false });
            t.Add(new Arrow());
            arrow = w.Instantiate(t, new Vector3(0, 1, 0), Quaternion.Identity);
            arrow.GetComponent<Arrow>()!.arrowOwner = shooter.gameObject;
        });
        // The shooter is removed before the arrow has had a frame, so the owner it was given is
        // already gone when it looks for a side. The arrow must cope with that and report an empty
        // tag.
        field.World.RemoveNow(shooter.gameObject);
        field.Step();
        Assert.Equal("", arrow.GetComponent<Arrow>()!.ArcherTag);
    }

    /// <summary>
    /// The arrow sticks after about 0.45 seconds, yet its life counts from the shot. It is still
    /// there at 4.9 seconds and gone at 5.1, whereas a count restarted on impact would keep it
    /// until about 5.45.
    /// </summary>
    [Fact]
    public void A_stuck_arrow_is_still_gone_five_seconds_after_it_was_shot()
    {
        var (field, arrow, _, _) = ArrowAmongSoldiers(Tags.Knight);
        field.StepSeconds(4.9f);
        Assert.False(arrow.Missing());
        field.StepSeconds(0.2f);
        Assert.True(arrow.Missing());
    }

    /// <summary>
    /// Gravity is left at its default here, so the arrow drops from height 3 onto the ground. The
    /// 1.5 seconds are well short of the five-second lifetime, so a missing arrow means the ground
    /// removed it.
    /// </summary>
    [Fact]
    public void An_arrow_that_reaches_the_ground_vanishes()
    {
        var field = new Field();
        GameObject arrow = null!;
        field.World.Build(w =>
        {
            field.Ground();
            var t = GameObject.Template("Arrow");
            t.Add(new Rigidbody { mass = 1f });
            t.Add(new SphereCollider { isTrigger = true, radius = 0.1f });
            t.Add(new Arrow());
            arrow = w.Instantiate(t, new Vector3(0, 3, 0), Quaternion.Identity);
        });
        field.StepSeconds(1.5f);
        Assert.True(arrow.Missing());
    }
}
