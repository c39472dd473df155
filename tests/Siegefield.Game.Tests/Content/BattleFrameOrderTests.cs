using Siegefield.Engine.Core;

namespace Siegefield.Game.Tests.Content;

[Collection(OrderPathTests.Name)]
public class BattleFrameOrderTests
{
    /// <summary>
    /// The frame order of a battle, with every subsystem and ticking class it brings in: a change to
    /// a declared order, or a new class that slots in, shows here as a changed line and must be
    /// made on purpose (the seeds' battles, their replays and the two devices of a two-player
    /// battle all play by this order).
    /// </summary>
    private const string Expected = """
        1 clock
        2 FrameStart subsystems (UiEvents), then BeforeFrame
        3 start steps
        4 BeforeUpdate subsystems (PhysicsWorld)
        5 per-frame steps
        6 AfterUpdate subsystems (NavigationSystem), then ticking classes (HorizontalLayoutGroup, Animator, ParticleEffect)
        7 late steps
        8 timed sequences, repeated calls and timed removals
        9 end-of-frame sequences
        10 end-of-frame removals
        11 FrameEnd subsystems (InputState), then AfterFrame
        12 a scene load asked for

        """;

    [Fact]
    public void A_battle_runs_its_frame_in_the_order_it_always_has()
    {
        var world = StartedBattle.Of("level1");
        // Soldiers (posed figures with their bursts) come with the first wave.
        for (int frame = 0; frame < 3000 && world.FindObjectOfType<Engine.Effects.ParticleEffect>() is null; frame++)
            world.Step(1f / 60f);

        var expected = Expected.ReplaceLineEndings("\n").Split('\n');
        var now = world.DescribeFrameOrder().Split('\n');
        var changed = Enumerable.Range(0, Math.Max(expected.Length, now.Length))
            .Select(i => (Expected: expected.ElementAtOrDefault(i), Now: now.ElementAtOrDefault(i)))
            .Where(line => line.Expected != line.Now)
            .Select(line => $"- {line.Expected}\n+ {line.Now}");
        Assert.True(!changed.Any(), "the battle's frame order changed (- kept in this test, + now):\n" + string.Join("\n", changed));
    }

    [Fact]
    public void Every_subsystem_and_ticking_class_the_game_ships_declares_an_order_that_can_be()
    {
        // (the engine's own are checked with the engine)
        foreach (var assembly in new[] { typeof(Game.Battle.Manager).Assembly, typeof(Siegefield.Content.SceneCatalog).Assembly })
            FrameOrder.Check(assembly);
    }
}
