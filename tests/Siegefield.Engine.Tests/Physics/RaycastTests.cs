/*
 * Checks ray casts against colliders, from a single capsule up to a field of hundreds of mixed
 * shapes. Several tests share Row, which lines up three colliders on the z axis so that the
 * expected hit and its distance are easy to work out. The others build their own world. The
 * crowded test compares World.Physics.Raycast with a plain loop over the colliders, and the last
 * goes from a world point to the screen and back through the camera.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Tests.Physics;

public class RaycastTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>A box at z = 5, a ball at z = 10 and a capsule at z = 15, all on the z axis.</summary>
    private static (World World, GameObject[] Row) Row()
    {
        var world = new World();
        var row = new GameObject[3];
        world.Build(w =>
        {
            row[0] = w.Thing("box", new Vector3(0, 0, 5), new BoxCollider());
            row[1] = w.Thing("ball", new Vector3(0, 0, 10), new SphereCollider());
            row[2] = w.Thing("capsule", new Vector3(0, 0, 15), new CapsuleCollider());
        });
        // One physics step runs before the row is handed out, so tests that change it start from a
        // world that has already been stepped.
        world.StepOnce();
        return (world, row);
    }

    [Fact]
    public void A_ray_hits_the_nearest_of_several_colliders()
    {
        var (world, row) = Row();

        Assert.True(world.Physics.Raycast(AlongZ, 100f, out var hit));
        Assert.Same(row[0], hit.gameObject);
        // The box is 1 across and centred on z 5, so its near face is at 4.5. The ball's radius of
        // 0.5 gives 9.5 below in the same way.
        Assert.Equal(4.5f, hit.distance, 1e-4f);
        // The normal points out of the face, back towards where the ray came from.
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        world.Remove(row[0]);
        world.StepOnce();
        Assert.True(world.Physics.Raycast(AlongZ, 100f, out hit));
        Assert.Same(row[1], hit.gameObject);
        Assert.Equal(9.5f, hit.distance, 1e-4f);

        // From behind, looking back down the row.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 0, 30), -Vector3.UnitZ), 100f, out hit));
        Assert.Same(row[2], hit.gameObject);
        // The capsule's far side is at z 15.5, which is 14.5 from the start at 30.
        Assert.Equal(14.5f, hit.distance, 1e-4f);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_ray_stops_at_its_length(float maxDistance, bool hits)
    {
        var (world, _) = Row();

        // The first surface is 4.5 away, so 4.4 falls just short and 4.6 just reaches it; an
        // infinite length must work too.
        Assert.Equal(hits, world.Physics.Raycast(AlongZ, maxDistance, out _));
    }

    [Fact]
    public void A_ray_passes_through_triggers_unless_asked_to_hit_them()
    {
        var (world, row) = Row();
        // The trigger stands in front of the box, so the same ray gives a different nearest hit
        // depending on hitTriggers.
        var volume = world.Thing("volume", new Vector3(0, 0, 2), new SphereCollider { isTrigger = true });
        world.StepOnce();

        Assert.True(world.Physics.Raycast(AlongZ, 100f, out var hit));
        Assert.Same(row[0], hit.gameObject);
        Assert.True(world.Physics.Raycast(AlongZ, 100f, out hit, hitTriggers: true));
        Assert.Same(volume, hit.gameObject);
    }

    /// <summary>
    /// Each collider brought in is nearer than the one before (z 3, 2, 1, then the box at 0.7), so
    /// a stale view of the world would return the previous object instead.
    /// </summary>
    [Fact]
    public void A_ray_sees_colliders_made_shown_or_moved_since_the_last_step()
    {
        var (world, row) = Row();
        var hidden = world.Thing("hidden", new Vector3(0, 0, 3), new SphereCollider());
        hidden.SetActive(false);
        world.StepOnce();

        hidden.SetActive(true);
        // No step between showing the collider and casting: the change has to count at once.
        Assert.True(world.Physics.Raycast(AlongZ, 100f, out var hit));
        Assert.Same(hidden, hit.gameObject);

        var made = world.Thing("made", new Vector3(0, 0, 2), new BoxCollider());
        Assert.True(world.Physics.Raycast(AlongZ, 100f, out hit));
        Assert.Same(made, hit.gameObject);

        // Next frame, without a physics step in it: the ray files everything where it is now.
        var far = world.Thing("far", new Vector3(40, 0, 40), new SphereCollider());
        // This step takes in the ball at its distant place, so the move that follows is a real
        // change of place and not a first sighting.
        world.StepOnce();
        far.transform.position = new Vector3(0, 0, 1);
        // A frame of 0.001 is much shorter than the 0.02 physics step.
        world.Step(0.001f);
        Assert.True(world.Physics.Raycast(AlongZ, 100f, out hit));
        Assert.Same(far, hit.gameObject);

        // Teleported and cast at within one frame: that is what SyncTransforms is for.
        row[0].transform.position = new Vector3(0, 0, 0.7f);
        world.Physics.SyncTransforms();
        Assert.True(world.Physics.Raycast(AlongZ, 100f, out hit));
        // The box's near face is now at 0.2, ahead of the ball's at 0.5.
        Assert.Same(row[0], hit.gameObject);
    }

    [Fact]
    public void Hidden_disabled_and_removed_colliders_are_not_hit()
    {
        var (world, row) = Row();
        row[0].SetActive(false);
        row[1].GetComponent<Collider>()!.enabled = false;
        world.RemoveNow(row[2]);

        // Each collider was taken out in a different way and no step has run since, so a miss
        // means that all three ways work immediately.
        Assert.False(world.Physics.Raycast(AlongZ, 100f, out _));
    }

    /// <summary>
    /// With radius 0.5 and height 2 the round ends are centred at y 0.5 and -0.5, and the top is at
    /// 1. A level ray at y 0 therefore meets the side after 4.5 and a plumb one from y 5 meets the
    /// top after 4. A start inside counts as a hit at distance 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4.5f)]     // into the side
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 4f)]       // onto the round top
    [InlineData(-5f, 0.999f, 0f, 1f, 0f, 0f, true, 5f)]   // along the rim of the top ball, just touching
    [InlineData(-5f, 1.2f, 0f, 1f, 0f, 0f, false, 0f)]    // over it
    [InlineData(0.1f, 0.2f, 0f, 1f, 0f, 0f, true, 0f)]    // from inside
    public void A_ray_meets_a_capsule_on_its_round_surface(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var world = new World();
        CapsuleCollider capsule = null!;
        world.Build(w => capsule = (CapsuleCollider)w.Thing("soldier", Vector3.Zero, new CapsuleCollider { radius = 0.5f, height = 2f }).GetComponent<Collider>()!);

        bool hit = capsule.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), 100f, out var h);

        Assert.Equal(hits, hit);
        // The wide tolerance is for the rim case: at y 0.999 the ball is only about 0.03 wide to
        // each side, so the true distance is near 4.97, not 5. A miss has no distance to compare.
        if (hits)
            Assert.Equal(distance, h.distance, 0.05f);
    }

    /// <summary>
    /// A crowded field of every shape, turned every way, with the ground under it: the walk through the
    /// cells must find exactly what testing every collider finds, for camera rays, level rays and plumb lines.
    /// </summary>
    [Fact]
    public void Rays_through_the_cells_find_what_testing_every_collider_finds()
    {
        // A fixed seed, so that the ray number in a failure message leads to the same ray again.
        // An extra draw anywhere shifts all the values after it.
        var random = new GameRandom(7);
        var world = new World();
        var all = new List<Collider>();
        world.Build(w =>
        {
            all.Add(w.Thing("ground", Vector3.Zero, new GroundPlane()).GetComponent<Collider>()!);
            for (int i = 0; i < 600; i++)
            {
                var position = new Vector3(random.Range(-60f, 60f), random.Range(0f, 4f), random.Range(-60f, 60f));
                // The fourth kind is a long beam of 8 to 30, which reaches far from its centre in
                // whatever direction it is turned. Half of the beams are triggers, as i % 4 == 3
                // leaves i % 8 at 3 or 7.
                Collider shape = (i % 4) switch
                {
                    0 => new BoxCollider { size = new Vector3(random.Range(0.2f, 3f), random.Range(0.2f, 3f), random.Range(0.2f, 3f)) },
                    1 => new SphereCollider { radius = random.Range(0.1f, 1.5f) },
                    2 => new CapsuleCollider { radius = random.Range(0.2f, 0.6f), height = random.Range(1f, 3f) },
                    _ => new BoxCollider { size = new Vector3(random.Range(8f, 30f), 1f, 1f), isTrigger = i % 8 == 3 },
                };
                var thing = w.Thing($"thing{i}", position, shape);
                thing.transform.rotation = Angles.FromEuler(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));
                all.Add(shape);
            }
        });
        world.StepOnce();

        for (int i = 0; i < 400; i++)
        {
            Ray ray = (i % 3) switch
            {
                0 => new Ray(new Vector3(random.Range(-80f, 80f), 30f, random.Range(-80f, 80f)),
                             new Vector3(random.Range(-1f, 1f), -random.Range(0.2f, 1f), random.Range(-1f, 1f))),
                1 => new Ray(new Vector3(random.Range(-70f, 70f), random.Range(0f, 4f), random.Range(-70f, 70f)),
                             new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f))),
                _ => new Ray(new Vector3(random.Range(-60f, 60f), 10f, random.Range(-60f, 60f)), -Vector3.UnitY),
            };
            // The kinds of ray repeat every 3, the limited lengths every 5 and the trigger choice
            // every 2, so all the combinations come round within 30 rays.
            float maxDistance = i % 5 == 0 ? random.Range(1f, 30f) : float.PositiveInfinity;
            bool hitTriggers = i % 2 == 0;
            // The loop uses a unit direction so that its distances are in world units. The world's
            // Raycast gets the raw ray, whose direction is mostly not of length 1, and must still
            // agree on length and distance.
            var dir = Vector3.Normalize(ray.direction);
            var unit = new Ray(ray.origin, dir);

            Collider? expected = null;
            float expectedDistance = float.PositiveInfinity;
            // The reference answer: test each collider in turn and keep the nearest. Triggers are
            // skipped by the same rule the world's Raycast is asked to follow.
            foreach (var c in all)
            {
                if (c.isTrigger && !hitTriggers)
                    continue;
                if (c.Raycast(unit, maxDistance, out var h) && h.distance < expectedDistance)
                {
                    expected = c;
                    expectedDistance = h.distance;
                }
            }

            bool found = world.Physics.Raycast(ray, maxDistance, out var hit, hitTriggers);
            Assert.True(found == (expected is not null), $"ray {i}: found {found}, expected {expected?.name}");
            // Distances are compared, not colliders: overlapping shapes can tie, for instance at 0
            // when a ray starts inside two of them, and either is then a right answer.
            if (found)
                Assert.True(MathF.Abs(expectedDistance - hit.distance) < 1e-4f, $"ray {i}: {hit.collider.name} at {hit.distance}, expected {expected!.name} at {expectedDistance}");
        }
    }

    [Fact]
    public void A_screen_ray_from_the_main_camera_picks_what_is_under_the_pointer()
    {
        var world = new World();
        GameObject ground = null!, soldier = null!;
        world.Build(w =>
        {
            var cam = w.CreateObject("Main Camera");
            cam.transform.position = new Vector3(0, 20, -25);
            cam.transform.LookAt(new Vector3(0, 0, 5));
            cam.AddComponent<Camera>();
            ground = w.Thing("ground", Vector3.Zero, new GroundPlane());
            soldier = w.Thing("soldier", new Vector3(0, 0, 5), new CapsuleCollider { center = new Vector3(0, 1, 0) });
        });
        world.StepOnce();
        var cameraObj = world.Find("Main Camera")!.GetComponent<Camera>()!;

        // The middle of the soldier's capsule, projected to the screen; casting back through that
        // pixel must meet the soldier before the ground behind.
        var onSoldier = cameraObj.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.True(world.Physics.RaycastFromScreen(onSoldier, out var hit));
        Assert.Same(soldier, hit.gameObject);

        var onGrass = cameraObj.WorldToScreenPoint(new Vector3(8, 0, 12));
        Assert.True(world.Physics.RaycastFromScreen(onGrass, out hit));
        Assert.Same(ground, hit.gameObject);
        // The hit point must also come back to the place that was projected, which a wrong ray
        // could miss while still landing on the ground.
        Assert.True(Vector3.Distance(new Vector3(8, 0, 12), hit.point) < 0.01f, $"{hit.point}");
    }
}
