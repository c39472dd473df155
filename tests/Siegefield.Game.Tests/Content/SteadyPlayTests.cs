using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

public class SteadyPlayTests
{
    [Fact]
    public void Armies_on_the_march_allocate_nothing_per_frame()
    {
        var world = new World(seed: 1);
        world.Build(w => ScaleField.Build(w, 60, withArchers: true));
        // Let every buffer find its size: paths planned, grids built, first summonings done.
        for (int i = 0; i < 300; i++)
            world.Step(1f / 60f);

        // Only frames in which nobody is born or dies count: new soldiers are new objects.
        long worst = 0;
        int quietFrames = 0;
        int soldiers = Soldiers(world);
        for (int i = 0; i < 120; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int now = Soldiers(world);
            if (now == soldiers)
            {
                quietFrames++;
                worst = Math.Max(worst, allocated);
            }
            soldiers = now;
        }
        Assert.True(quietFrames > 60, $"only {quietFrames} frames without births or deaths");
        Assert.Equal(0, worst);
    }

    private static int Soldiers(World world) => world.CountWithTag(Tags.Knight) + world.CountWithTag(Tags.Enemy);

    [Fact]
    public void The_battle_screen_allocates_nothing_per_frame_while_nothing_changes()
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene("level1");
        world.Step(1f / 60f);
        var start = UiEvents.Of(world).WidgetCentre("Start button")!.Value;
        world.Input.MovePointer(start.X, world.Screen.height - start.Y);
        world.Input.PressButton(0);
        world.Step(1f / 60f);
        world.Input.ReleaseButton(0);
        for (int i = 0; i < 120; i++)
            world.Step(1f / 60f);

        // Frames in which the purse changes rewrite its text; every other frame must cost nothing.
        long worst = 0;
        int quiet = 0;
        for (int i = 0; i < 240; i++)
        {
            int gold = CharacterManager.gold;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (CharacterManager.gold == gold)
            {
                quiet++;
                worst = Math.Max(worst, allocated);
            }
        }
        Assert.True(quiet > 200, $"only {quiet} quiet frames");
        Assert.Equal(0, worst);
    }
}
