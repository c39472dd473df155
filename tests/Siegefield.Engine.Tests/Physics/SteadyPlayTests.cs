using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;

namespace Siegefield.Engine.Tests.Physics;

public class SteadyPlayTests
{
    /// <summary>
    /// A battle in full swing: walking soldiers, arrows in flight, arrows stuck in soldiers, rays from
    /// the camera and plumb lines. Once the buffers have grown to fit, a step and a ray allocate nothing.
    /// </summary>
    [Fact]
    public void Physics_steps_and_rays_allocate_nothing_once_warmed_up()
    {
        var world = new World();
        var soldiers = new List<Transform>();
        world.Build(w =>
        {
            w.Thing("ground", Vector3.Zero, new GroundPlane());
            for (int i = 0; i < 600; i++)
            {
                var soldier = w.Thing($"soldier{i}", new Vector3(i % 30 * 1.5f, 0, i / 30 * 1.5f), new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
                soldiers.Add(soldier.transform);
                if (i % 20 == 0)
                {
                    var stuck = w.Thing($"stuck{i}", soldier.transform.position + new Vector3(0, 1, 0), new Rigidbody { isKinematic = true }, new SphereCollider { isTrigger = true, radius = 0.2f });
                    stuck.transform.SetParent(soldier.transform, keepWorldPlacement: true);
                }
            }
            for (int i = 0; i < 60; i++)
            {
                var arrow = w.Thing($"arrow{i}", new Vector3(i, 30, -10), new Rigidbody { useGravity = false, alignToVelocity = true }, new SphereCollider { isTrigger = true, radius = 0.18f });
                arrow.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0.5f, 3f);
            }
        });

        void Play(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < soldiers.Count; i++)
                    soldiers[i].position += new Vector3(0.01f, 0, 0);
                world.Physics.FixedStep(PhysicsKit.Step);
                world.Physics.SyncTransforms();
                world.Physics.Raycast(new Ray(new Vector3(20, 25, -30), new Vector3(0, -0.6f, 1)), float.PositiveInfinity, out _);
                world.Physics.Raycast(new Ray(new Vector3(s % 40, 5, 10), -Vector3.UnitY), 10f, out _);
            }
        }

        Play(100);
        Assert.Equal(30, world.Physics.TouchingPairCount);
        // On a loaded machine the runtime may still be swapping in its optimised code (which keeps
        // short-lived helpers off the heap) after the warm-up, so a few rounds are measured: a step
        // that really allocates does so in every one of them.
        var rounds = new List<long>();
        for (int round = 0; round < 4 && (rounds.Count == 0 || rounds[^1] != 0); round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play(50);
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(rounds[^1] == 0, "bytes allocated by rounds of 50 steps: " + string.Join(", ", rounds));
        Assert.Equal(30, world.Physics.TouchingPairCount);
    }
}
