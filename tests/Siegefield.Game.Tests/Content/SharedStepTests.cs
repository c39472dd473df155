using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Game.Battle;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// The frame's big loops (walks and pushes, collider filing, animators, particles) are shared out
/// over worker threads; a battle must come out the same to the last bit as on one thread.
/// </summary>
public class SharedStepTests
{
    [Fact]
    public void A_mixed_battle_steps_the_same_on_one_thread_and_on_four()
    {
        // Its own pool: the shared one may be busy with another test's world, which would leave this
        // one running on its own thread and proving nothing.
        using var pool = new WorkerPool(3);
        var alone = Battle(WorkerPool.Inline);
        var shared = Battle(pool);
        var a = new List<Character>();
        var b = new List<Character>();
        var seen = new HashSet<long>();
        for (int frame = 1; frame <= 1500; frame++)
        {
            alone.Step(1f / 60f);
            shared.Step(1f / 60f);
            if (frame % 20 != 0)
                continue;
            alone.FindObjectsOfType(a);
            shared.FindObjectsOfType(b);
            Assert.True(a.Count == b.Count, $"frame {frame}: {a.Count} soldiers on one thread, {b.Count} on four");
            for (int i = 0; i < a.Count; i++)
            {
                var (x, y) = (a[i], b[i]);
                Assert.True(x.gameObject.CreationNumber == y.gameObject.CreationNumber, $"frame {frame}: soldier {i} is a different one");
                var (p, q) = (x.transform.position, y.transform.position);
                Assert.True(Bits(p.X) == Bits(q.X) && Bits(p.Y) == Bits(q.Y) && Bits(p.Z) == Bits(q.Z) && Bits(x.lives) == Bits(y.lives),
                    $"frame {frame}: {x.name} #{x.gameObject.CreationNumber} at {p} with {x.lives} on one thread, {q} with {y.lives} on four");
            }
            foreach (var c in a)
                seen.Add(c.gameObject.CreationNumber);
        }
        // The run covered the fight, not only the march: soldiers fell (and wizards summoned, archers shot).
        int fallen = seen.Count - a.Count;
        Assert.True(fallen > 20, $"only {fallen} soldiers fell");
        Assert.True(pool.SlicesByHelpers > 0, "the helpers never took a share");
    }

    private static World Battle(WorkerPool workers)
    {
        var world = new World(seed: 3) { Workers = workers };
        world.Build(w => ScaleField.Build(w, 100, withArchers: true));
        return world;
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
