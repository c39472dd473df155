/*
 * Pins down which colliders the physics world treats as touching, and which behaviours are told
 * about it. A test builds a small World and steps it; most then move an object or give it a
 * velocity, step again and read the entered lists of the TriggerLog components. Those lists are a
 * history of entries, not the set of current contacts; the contacts of the moment are counted by
 * TouchingPairCount. Transforms and velocities are set between steps and take effect in the step
 * that follows, so the steps before an assertion are part of what is tested.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;

namespace Siegefield.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Start position out of reach of the shapes around the origin, so that the first step records
    /// no contact and a later entry must come from the move. The height of 50 counts too: the
    /// ground also meets things below its surface, as the capsule at y = -3 in
    /// Shapes_meet_when_they_touch shows.
    /// </summary>
    private static readonly Vector3 FarAway = new(1000, 50, 1000);

    [Fact]
    public void A_trigger_reports_an_entry_once_and_again_after_leaving_and_coming_back()
    {
        var world = new World();
        GameObject volume = null!, flyer = null!;
        // The volume carries two logs, so this one is held in a local instead of being looked up
        // by type.
        var switchedOff = new TriggerLog { enabled = false };
        world.Build(w =>
        {
            volume = w.Thing("volume", Vector3.Zero, new SphereCollider { isTrigger = true, radius = 1f }, new TriggerLog(), switchedOff);
            flyer = w.Thing("flyer", new Vector3(10, 0, 0), new Rigidbody { isKinematic = true }, new SphereCollider(), new TriggerLog());
        });
        world.StepOnce();
        var volumeLog = volume.GetComponent<TriggerLog>()!.entered;

        // The flyer's centre is now 0.5 from the origin, inside the volume's radius of 1, so the
        // two overlap whatever the flyer's own radius. Five steps of unbroken contact must still
        // give a single entry.
        flyer.transform.position = new Vector3(0.5f, 0, 0);
        world.StepOnce(5);
        Assert.Equal([flyer.GetComponent<Collider>()!], volumeLog);

        // The step taken while the flyer is away lets the world see the pair apart. Without it,
        // going from 0.5 to -0.5 would be one unbroken contact and the count would stay at 1.
        flyer.transform.position = new Vector3(10, 0, 0);
        world.StepOnce();
        flyer.transform.position = new Vector3(-0.5f, 0, 0);
        world.StepOnce(3);
        Assert.Equal(2, volumeLog.Count);
        // The flyer's own collider is solid: it is told nothing; nor is a behaviour switched off.
        Assert.Empty(flyer.GetComponent<TriggerLog>()!.entered);
        Assert.Empty(switchedOff.entered);
    }

    [Fact]
    public void Two_triggers_that_meet_both_hear_of_it()
    {
        var world = new World();
        GameObject volume = null!, flyer = null!;
        world.Build(w =>
        {
            volume = w.Thing("volume", Vector3.Zero, new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) }, new TriggerLog());
            // One body in the pair is enough: the volume has none, yet both logs are filled
            // because both colliders are triggers.
            flyer = w.Thing("flyer", FarAway, new Rigidbody { isKinematic = true }, new SphereCollider { isTrigger = true }, new TriggerLog());
        });
        world.StepOnce();

        flyer.transform.position = Vector3.Zero;
        world.StepOnce(2);

        Assert.Same(flyer.GetComponent<Collider>(), Assert.Single(volume.GetComponent<TriggerLog>()!.entered));
        Assert.Same(volume.GetComponent<Collider>(), Assert.Single(flyer.GetComponent<TriggerLog>()!.entered));
    }

    [Fact]
    public void Colliders_without_a_body_do_not_meet()
    {
        var world = new World();
        GameObject volume = null!, post = null!;
        world.Build(w =>
        {
            volume = w.Thing("volume", Vector3.Zero, new SphereCollider { isTrigger = true }, new TriggerLog());
            post = w.Thing("post", FarAway, new SphereCollider { isTrigger = true }, new TriggerLog());
        });
        world.StepOnce();

        // Both spheres now share one centre, so the overlap is beyond doubt and the missing
        // Rigidbody is what keeps the logs empty.
        post.transform.position = Vector3.Zero;
        world.StepOnce(2);

        Assert.Empty(volume.GetComponent<TriggerLog>()!.entered);
        Assert.Empty(post.GetComponent<TriggerLog>()!.entered);
    }

    [Fact]
    public void A_fast_arrow_that_goes_through_the_ground_in_one_step_reports_it()
    {
        var world = new World();
        GameObject ground = null!, arrow = null!;
        world.Build(w =>
        {
            ground = w.Thing("ground", Vector3.Zero, new GroundPlane());
            // Gravity is off so that the arrow stays at height 1 during the first step and the
            // distance covered in the second depends on the velocity alone.
            arrow = w.Thing("arrow", new Vector3(0, 1, 0), new Rigidbody { useGravity = false }, new SphereCollider { isTrigger = true, radius = 0.18f }, new TriggerLog());
        });
        world.StepOnce();

        arrow.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -400, 0);
        world.StepOnce();

        // A step lasts 0.02 s, so the arrow drops 400 × 0.02 = 8 units, from 1 to -7. The entry is
        // reported without the ground stopping it.
        Assert.True(arrow.transform.position.Y < -5f);
        Assert.Same(ground.GetComponent<Collider>(), Assert.Single(arrow.GetComponent<TriggerLog>()!.entered));
    }

    [Fact]
    public void A_fast_arrow_does_not_skip_a_thin_soldier_between_two_steps()
    {
        var world = new World();
        GameObject soldier = null!, arrow = null!;
        world.Build(w =>
        {
            // The soldier fills z from 1.8 to 2.2. The arrow's ball ends at 0.1 before the step
            // and begins at 3.9 after it, so comparing the two end positions would find no
            // contact; the path between them has to be checked.
            soldier = w.Thing("soldier", new Vector3(0, 0, 2), new CapsuleCollider { radius = 0.2f, height = 2f, center = new Vector3(0, 1, 0) });
            arrow = w.Thing("arrow", new Vector3(0, 1, 0), new Rigidbody { useGravity = false }, new SphereCollider { isTrigger = true, radius = 0.1f }, new TriggerLog());
        });
        world.StepOnce();

        // 4 units a step: the ball is before the soldier at one step and well past it at the next.
        arrow.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 200);
        world.StepOnce();

        // A trigger is not held up by what it hits: the arrow covers the full 200 × 0.02 = 4
        // units.
        Assert.Equal(4f, arrow.transform.position.Z, 1e-3f);
        Assert.Same(soldier.GetComponent<Collider>(), Assert.Single(arrow.GetComponent<TriggerLog>()!.entered));
    }

    [Fact]
    public void A_removed_collider_is_forgotten_and_a_new_one_in_its_place_enters_anew()
    {
        var world = new World();
        GameObject arrow = null!, first = null!;
        world.Build(w =>
        {
            arrow = w.Thing("arrow", FarAway, new Rigidbody { isKinematic = true }, new SphereCollider { isTrigger = true }, new TriggerLog());
            first = w.Thing("soldier", Vector3.Zero, new CapsuleCollider());
        });
        world.StepOnce();
        arrow.transform.position = Vector3.Zero;
        world.StepOnce(2);
        Assert.Equal(1, world.Physics.TouchingPairCount);

        // The arrow stays where it is from here on, so both the drop to 0 pairs and the second
        // entry come from the soldiers being exchanged.
        world.RemoveNow(first);
        world.StepOnce();
        Assert.Equal(0, world.Physics.TouchingPairCount);

        var second = world.Thing("soldier", Vector3.Zero, new CapsuleCollider());
        world.StepOnce(2);
        var log = arrow.GetComponent<TriggerLog>()!.entered;
        // Removal takes the pair away but not the entry already logged, and the new collider
        // counts as a different one although its name, place and shape are the same.
        Assert.Equal([first.GetComponent<Collider>()!, second.GetComponent<Collider>()!], log);
    }

    [Fact]
    public void Colliders_on_the_children_of_a_body_move_with_it_but_never_meet_each_other()
    {
        var world = new World();
        GameObject rider = null!, volume = null!;
        world.Build(w =>
        {
            rider = w.Thing("rider", FarAway, new Rigidbody { isKinematic = true }, new SphereCollider());
            // The lance gets no Rigidbody, so its collider belongs to the body of the rider above
            // it. The log sits on the lance because that is where the trigger collider is.
            var lance = w.CreateObject("lance", rider.transform);
            lance.Add(new SphereCollider { isTrigger = true });
            lance.Add(new TriggerLog());
            volume = w.Thing("volume", Vector3.Zero, new BoxCollider { isTrigger = true }, new TriggerLog());
        });
        world.StepOnce();

        rider.transform.position = Vector3.Zero;
        world.StepOnce(2);

        var lanceLog = rider.transform.GetChild(0).gameObject.GetComponent<TriggerLog>()!.entered;
        Assert.Same(volume.GetComponent<Collider>(), Assert.Single(lanceLog));
        // The volume hears of both colliders on the one body, the rider's sphere and the lance's.
        // The lance's log above holds the volume alone, although the rider's sphere moves along
        // with it.
        Assert.Equal(2, volume.GetComponent<TriggerLog>()!.entered.Count);
    }

    /// <summary>
    /// A trigger part on a body: with a body of its own it flies apart and meets its parent at once;
    /// without one it moves with the parent and meets it only once taken off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_meets_its_parent_only_when_it_is_not_moving_with_the_parents_body(bool ownBody)
    {
        var world = new World();
        GameObject rider = null!, part = null!;
        world.Build(w =>
        {
            rider = w.Thing("rider", FarAway, new Rigidbody { isKinematic = true }, new SphereCollider());
            part = w.CreateObject("part", rider.transform);
            if (ownBody)
                part.Add(new Rigidbody { isKinematic = true });
            part.Add(new SphereCollider { isTrigger = true });
            part.Add(new TriggerLog());
        });
        // Nothing is moved before this check: with a body of its own the part already overlaps the
        // rider where it was created, and that must be reported.
        world.StepOnce(2);
        var log = part.GetComponent<TriggerLog>()!.entered;
        if (!ownBody)
        {
            Assert.Empty(log);
            // Keeping the world placement leaves the overlap as it was, so the one thing that
            // changes is that the part no longer belongs to the rider's body. The part then has no
            // body at all; the rider's is enough for the pair.
            part.transform.SetParent(null, keepWorldPlacement: true);
            world.StepOnce(2);
        }
        Assert.Same(rider.GetComponent<Collider>(), Assert.Single(log));
    }

    /// <summary>
    /// A flying trigger of one shape is put at a placement next to a still shape at the origin.
    /// Shapes: ball (radius 0.5), box (1 × 1 × 1), capsule (radius 0.5, 2 tall, centred), ground (at height 0).
    /// The flyer is first rolled about z, the still shape turned about y.
    /// </summary>
    [Theory]
    [InlineData("ball", 0.99f, 0f, 0f, "ball", 0f, true)]
    [InlineData("ball", 1.01f, 0f, 0f, "ball", 0f, false)]
    [InlineData("ball", 1.2f, 0f, 0f, "box", 45f, true)]
    [InlineData("ball", 1.2f, 0f, 0f, "box", 0f, false)]
    [InlineData("ball", 0.2f, 1.45f, 0f, "capsule", 0f, true)]
    [InlineData("ball", 0f, 1.55f, 0f, "capsule", 0f, false)]
    [InlineData("capsule", 0.99f, 0f, 0f, "capsule", 0f, true)]
    [InlineData("capsule", 1.01f, 0f, 0f, "capsule", 0f, false)]
    [InlineData("capsule", 0f, 1.45f, 90f, "capsule", 0f, true)]
    [InlineData("capsule", 0f, 1.55f, 90f, "capsule", 0f, false)]
    [InlineData("capsule", 0.3f, 0.99f, 90f, "box", 0f, true)]
    [InlineData("capsule", 0.3f, 1.01f, 90f, "box", 0f, false)]
    [InlineData("capsule", 1.2f, 0.3f, 0f, "box", 45f, true)]
    [InlineData("capsule", 1.25f, 0.3f, 0f, "box", 45f, false)]
    [InlineData("box", 1.2f, 0f, 0f, "box", 45f, true)]
    [InlineData("box", 1.25f, 0f, 0f, "box", 45f, false)]
    [InlineData("ball", 0f, 0.49f, 0f, "ground", 0f, true)]
    [InlineData("ball", 0f, 0.51f, 0f, "ground", 0f, false)]
    [InlineData("box", 0f, 0.70f, 45f, "ground", 0f, true)]
    [InlineData("box", 0f, 0.72f, 45f, "ground", 0f, false)]
    [InlineData("capsule", 0f, 1.5f, 45f, "ground", 0f, false)]
    [InlineData("capsule", 5f, -3f, 0f, "ground", 0f, true)]
    public void Shapes_meet_when_they_touch(string flyerShape, float x, float y, float flyerRoll, string stillShape, float stillYaw, bool meet)
    {
        // The distances lie just either side of contact. A box turned 45° reaches √0.5 ≈ 0.707
        // along x, so a ball of radius 0.5 touches it up to 1.207: 1.2 meets, while the unturned
        // box ends the contact at 1.0. The capsule's upper ball is centred at y = 0.5, so a ball
        // at (0.2, 1.45) is about 0.97 away, under the 1.0 of both radii.
        var world = new World();
        GameObject flyer = null!;
        world.Build(w =>
        {
            var still = w.Thing("still", Vector3.Zero, Shape(stillShape, trigger: false));
            still.transform.rotation = Angles.Yaw(stillYaw);
            flyer = w.Thing("flyer", FarAway, new Rigidbody { isKinematic = true }, Shape(flyerShape, trigger: true), new TriggerLog());
        });
        world.StepOnce();

        flyer.transform.SetPositionAndRotation(new Vector3(x, y, 0), Angles.FromEuler(0, 0, flyerRoll));
        world.StepOnce();

        Assert.Equal(meet ? 1 : 0, flyer.GetComponent<TriggerLog>()!.entered.Count);
    }

    /// <summary>
    /// A box rolled 45° beside a box turned 45°, their nearest edges crossed at right angles, the pair
    /// turned 30° so that neither the world axes nor any face tells them apart: only the axis across both edges.
    /// </summary>
    [Theory]
    [InlineData(1.40f, true)]
    [InlineData(1.45f, false)]
    public void Boxes_meet_edge_to_edge(float gap, bool meet)
    {
        // Each box reaches 0.707 towards the other, so the edges touch at a gap of 1.414. At 1.45
        // a face normal still shows overlap: the centres are 1.025 apart along it, while the half
        // extents add up to 0.5 + 0.854 = 1.354. A test of face normals alone would therefore
        // wrongly report a contact.
        var world = new World();
        GameObject flyer = null!;
        var turn = Angles.Yaw(30);
        world.Build(w =>
        {
            var still = w.Thing("still", Vector3.Zero, new BoxCollider());
            still.transform.rotation = turn * Angles.Yaw(45);
            flyer = w.Thing("flyer", FarAway, new Rigidbody { isKinematic = true }, new BoxCollider { isTrigger = true }, new TriggerLog());
        });
        world.StepOnce();

        // The right-hand rotation of the product applies first: the box is rolled in its own
        // frame, then turned with the whole pair. The offset gets the same turn, or the edges
        // would no longer face each other.
        flyer.transform.SetPositionAndRotation(Vector3.Transform(new Vector3(gap, 0, 0), turn), turn * Angles.FromEuler(0, 0, 45));
        world.StepOnce();

        Assert.Equal(meet ? 1 : 0, flyer.GetComponent<TriggerLog>()!.entered.Count);
    }

    /// <summary>
    /// The box keeps the collider's default size, which the expected distances take as 1 × 1 × 1; a
    /// change of that default shifts the box cases. An unknown name throws, so a misspelt
    /// InlineData fails with that name.
    /// </summary>
    private static Collider Shape(string kind, bool trigger) => kind switch
    {
        "ball" => new SphereCollider { isTrigger = trigger, radius = 0.5f },
        "box" => new BoxCollider { isTrigger = trigger },
        "capsule" => new CapsuleCollider { isTrigger = trigger, radius = 0.5f, height = 2f },
        "ground" => new GroundPlane { isTrigger = trigger },
        _ => throw new ArgumentException(kind),
    };
}
