using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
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
    public void Fighting_allocates_nothing_in_frames_without_births_deaths_or_shots()
    {
        var world = new World(seed: 1);
        world.Build(w => ScaleField.Build(w, 60, withArchers: true));
        var characters = new List<Character>();
        var arrows = new List<Arrow>();
        // March until the fronts meet and a good part of both sides is striking.
        int frame = 0;
        for (; frame < 3000; frame++)
        {
            world.Step(1f / 60f);
            world.FindObjectsOfType(characters);
            if (characters.Count(c => c.IsAttacking) > 20)
                break;
        }
        Assert.True(frame < 3000, "the armies never met");
        // Let the grids and lists of the fight find their sizes.
        for (int i = 0; i < 240; i++)
            world.Step(1f / 60f);

        // Births, deaths and shots make new objects and sequences, and arrows that stick or go change
        // lists; every other frame of the fight (strikes, wounds, health bars, arrows in flight)
        // must cost nothing.
        long worst = 0;
        int quiet = 0, fighting = 0;
        var field = Field(world, characters, arrows);
        for (int i = 0; i < 240; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = Field(world, characters, arrows);
            if (now.Soldiers == field.Soldiers && now.NewestSoldier == field.NewestSoldier && now.Arrows == field.Arrows && now.NewestArrow == field.NewestArrow && now.Stuck == field.Stuck)
            {
                quiet++;
                worst = Math.Max(worst, allocated);
            }
            if (characters.Any(c => c.IsAttacking))
                fighting++;
            field = now;
        }
        Assert.True(fighting > 200, $"only {fighting} frames with fighting");
        Assert.True(quiet > 30, $"only {quiet} frames without births, deaths or shots");
        Assert.Equal(0, worst);
    }

    private static (int Soldiers, long NewestSoldier, int Arrows, long NewestArrow, int Stuck) Field(World world, List<Character> characters, List<Arrow> arrows)
    {
        world.FindObjectsOfType(characters);
        world.FindObjectsOfType(arrows);
        long newestSoldier = 0, newestArrow = 0;
        int stuck = 0;
        foreach (var c in characters)
            newestSoldier = Math.Max(newestSoldier, c.gameObject.CreationNumber);
        foreach (var a in arrows)
        {
            newestArrow = Math.Max(newestArrow, a.gameObject.CreationNumber);
            if (a.transform.parent is not null)
                stuck++;
        }
        return (characters.Count, newestSoldier, arrows.Count, newestArrow, stuck);
    }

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
