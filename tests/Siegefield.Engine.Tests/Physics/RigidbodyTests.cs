/*
 * Checks how rigid bodies move: falling, pushes, drag, spin, turning along the flight, and being
 * carried while kinematic. Each test builds a world, sets velocities, forces or flags, advances it
 * with StepOnce or with shorter frames, and compares the result with a value worked out by hand.
 * StepOnce runs one physics step of 0.02 per frame, so 50 of them make one second. Forces wait for
 * the next physics step, which is why the push tests look at velocity only after stepping.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;

namespace Siegefield.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Has to match the gravity the world applies by default, since no test sets it.
    /// </summary>
    private const float G = 9.81f;

    [Fact]
    public void A_dropped_body_falls_half_g_t_squared_on_the_fixed_step()
    {
        var world = new World();
        Rigidbody body = null!;
        world.Build(w => body = w.Thing("stone", new Vector3(3, 100, 0), new Rigidbody()).GetComponent<Rigidbody>()!);

        world.StepOnce(50);

        // A fall of 4.905 in one second. The tolerance is tight on purpose: adding gravity to the
        // velocity first and then moving by the new velocity would give about 5.003 and fail.
        Assert.Equal(100f - 0.5f * G * 1f * 1f, body.transform.position.Y, 0.01f);
        Assert.Equal(-G, body.velocity.Y, 0.01f);
        Assert.Equal(3f, body.transform.position.X, 1e-4f);
    }

    [Fact]
    public void Bodies_keep_flying_when_another_body_is_removed()
    {
        var world = new World();
        var stones = new GameObject[3];
        world.Build(w =>
        {
            for (int i = 0; i < stones.Length; i++)
                stones[i] = w.Thing($"stone{i}", new Vector3(i, 10, 0), new Rigidbody());
        });

        // The first body made is the one removed, so the other two must keep being moved without
        // it.
        world.RemoveNow(stones[0]);
        world.StepOnce(10);

        // Ten steps are 0.2 seconds, a fall of about 0.196.
        Assert.All(stones[1..], s => Assert.Equal(10f - 0.5f * G * 0.2f * 0.2f, s.transform.position.Y, 0.01f));
        Assert.Equal(2, world.Physics.BodyCount);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(0.7f, 300f)]
    [InlineData(4f, -20f)]
    public void A_push_changes_velocity_by_force_times_step_over_mass_in_exactly_one_step(float mass, float force)
    {
        var world = new World();
        Rigidbody body = null!;
        world.Build(w => body = w.Thing("arrow", Vector3.Zero, new Rigidbody { mass = mass, useGravity = false }).GetComponent<Rigidbody>()!);
        // For mass 1 and force 10 this is 10 * 0.02 / 1 = 0.2; for mass 4 and force -20 it is
        // -0.1.
        float expected = force * PhysicsKit.Step / mass;

        body.AddForce(new Vector3(force, 0, 0));
        // Half a step of frame time: no physics step yet, so the push must wait for it.
        world.Step(PhysicsKit.Step / 2);
        Assert.Equal(Vector3.Zero, body.velocity);

        world.Step(PhysicsKit.Step / 2);
        Assert.Equal(expected, body.velocity.X, 1e-4f);

        // Further steps must leave the velocity alone: the push is used up by the step that
        // applied it.
        world.StepOnce(3);
        Assert.Equal(expected, body.velocity.X, 1e-4f);
    }

    [Fact]
    public void Pushes_before_one_step_add_up()
    {
        var world = new World();
        Rigidbody body = null!;
        world.Build(w => body = w.Thing("arrow", Vector3.Zero, new Rigidbody { mass = 2f, useGravity = false }).GetComponent<Rigidbody>()!);

        body.AddForce(new Vector3(0, 0, 50));
        body.AddForce(new Vector3(0, 100, 50));
        world.StepOnce();

        // The pushes total (0, 100, 100); times 0.02 and over mass 2 that is 1 on y and z.
        Assert.Equal(new Vector3(0, 1f, 1f), body.velocity);
    }

    [Fact]
    public void Drag_slows_the_body_each_step()
    {
        var world = new World();
        Rigidbody body = null!;
        world.Build(w => body = w.Thing("leaf", Vector3.Zero, new Rigidbody { drag = 5f, useGravity = false }).GetComponent<Rigidbody>()!);
        body.velocity = new Vector3(10, 0, 0);

        world.StepOnce(2);

        // Drag divides the velocity by 1 + drag * step, here 1.1, so 10 becomes about 8.26 after
        // two steps. Multiplying by 1 - 0.1 instead would give 8.1 and fail.
        float shrink = 1f / (1f + 5f * PhysicsKit.Step);
        Assert.Equal(10f * shrink * shrink, body.velocity.X, 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_ignores_pushes_and_gravity_and_travels_with_its_parent()
    {
        var world = new World();
        GameObject soldier = null!;
        Rigidbody body = null!;
        world.Build(w =>
        {
            soldier = w.Thing("soldier", new Vector3(5, 0, 5));
            body = w.Thing("arrow", new Vector3(5, 1, 4), new Rigidbody { isKinematic = true }).GetComponent<Rigidbody>()!;
        });
        // The arrow keeps its place in the world, which makes it (0, 1, -1) from the soldier.
        body.transform.SetParent(soldier.transform, keepWorldPlacement: true);

        body.AddForce(new Vector3(0, 500, 0));
        world.StepOnce(5);
        Assert.Equal(new Vector3(5, 1, 4), body.transform.position);

        soldier.transform.position += new Vector3(2, 0, 0);
        world.StepOnce();
        Assert.Equal(new Vector3(7, 1, 4), body.transform.position);

        // Let go again, the old push must not come back.
        body.isKinematic = false;
        body.useGravity = false;
        world.StepOnce();
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void An_arrow_that_sticks_stops_and_stays_where_it_hit_on_its_target()
    {
        var world = new World();
        GameObject soldier = null!;
        Rigidbody arrow = null!;
        world.Build(w =>
        {
            soldier = w.Thing("soldier", new Vector3(0, 0, 10));
            arrow = w.Thing("arrow", new Vector3(0, 1, 0), new Rigidbody { useGravity = false, alignToVelocity = true }).GetComponent<Rigidbody>()!;
        });
        arrow.velocity = new Vector3(0, 0, 20);
        world.StepOnce(10);
        // Ten steps at speed 20 carry the arrow 4 along z, to (0, 1, 4). It is noted before
        // parenting, as the soldier's turn moves the arrow afterwards.
        var hitPoint = arrow.transform.position;

        // Stopped and made kinematic before it is parented, so that from here on only the soldier
        // moves it.
        arrow.velocity = Vector3.Zero;
        arrow.isKinematic = true;
        arrow.transform.SetParent(soldier.transform, keepWorldPlacement: true);
        soldier.transform.rotation = Angles.Yaw(90);
        world.StepOnce(3);

        // The arrow turns with the soldier about the soldier's feet.
        var offset = hitPoint - new Vector3(0, 0, 10);
        var expected = new Vector3(0, 0, 10) + Vector3.Transform(offset, Angles.Yaw(90));
        // The offset is (0, 1, -6), so an arrow that failed to turn with the soldier would be
        // several units off.
        Assert.True(Vector3.Distance(expected, arrow.transform.position) < 1e-4f, $"{arrow.transform.position} vs {expected}");
    }

    [Fact]
    public void A_body_that_aligns_to_its_velocity_faces_along_its_flight()
    {
        var world = new World();
        Rigidbody arrow = null!, stone = null!;
        world.Build(w =>
        {
            arrow = w.Thing("arrow", Vector3.Zero, new Rigidbody { alignToVelocity = true }).GetComponent<Rigidbody>()!;
            stone = w.Thing("stone", Vector3.Zero, new Rigidbody()).GetComponent<Rigidbody>()!;
        });
        arrow.velocity = new Vector3(6, 8, 0);
        stone.velocity = new Vector3(6, 8, 0);

        // 60 steps are 1.2 seconds, past the top of the flight at about 0.82. By then the upward
        // speed of 8 has become about -3.8 against 6 sideways, a heading with y near -0.53.
        world.StepOnce(60);

        var heading = Vector3.Normalize(arrow.velocity);
        Assert.True(Vector3.Dot(arrow.transform.forward, heading) > 0.9999f, $"{arrow.transform.forward} vs {heading}");
        Assert.True(arrow.transform.forward.Y < -0.3f, "past the top of its flight it should point down");
        // The stone flies the same path without alignToVelocity and must keep the way it faced.
        Assert.Equal(Vector3.UnitZ, stone.transform.forward);
    }

    [Fact]
    public void A_spinning_body_turns_about_its_world_axis()
    {
        var world = new World();
        Rigidbody wheel = null!;
        world.Build(w => wheel = w.Thing("wheel", Vector3.Zero, new Rigidbody { useGravity = false }).GetComponent<Rigidbody>()!);
        // In radians per second: a quarter turn over the 50 steps, which last one second.
        wheel.angularVelocity = new Vector3(0, MathF.PI / 2, 0);

        world.StepOnce(50);

        // A quarter turn about up: forward swings to +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, wheel.transform.forward) < 1e-3f, $"{wheel.transform.forward}");
    }
}
