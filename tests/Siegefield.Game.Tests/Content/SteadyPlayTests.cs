using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

[Collection(SerialTests.Name)] // counts a thread's bytes frame by frame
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
    public void A_fallen_soldier_comes_back_for_the_next_deployment_without_garbage()
    {
        var world = new World(seed: 1);
        world.Build(w => ScaleField.Build(w, 0));
        var units = new UnitTemplates(Side.Player, Sounds.Instance);
        var made = new List<long>();
        var compiled = new List<bool>();
        GameObject? first = null;
        // Four deployments, and more while the runtime's own work touched the last one measured.
        for (int round = 0; round < 4 || (compiled[^1] && round < 12); round++)
        {
            // Deployed, created, started and on its first stride...
            GameObject knight;
            using (ThreadAllocations.WithoutCollections())
            {
                var measured = ThreadAllocations.Start();
                knight = world.Instantiate(units.Knight, new System.Numerics.Vector3(-60, 0, 0), Angles.Yaw(90f));
                world.Step(1f / 60f);
                world.Step(1f / 60f);
                made.Add(measured.Bytes);
                compiled.Add(measured.RuntimeTouched);
            }
            first ??= knight;
            Assert.Same(first, knight);
            // ...then killed, gone at the end of the frame, and back in its pool a frame later.
            knight.GetComponent<Character>()!.lives = 0;
            for (int i = 0; i < 5; i++)
                world.Step(1f / 60f);
        }
        Assert.True(made[0] > 10_000, $"a first soldier made only {made[0]} bytes");
        string each = string.Join(", ", made.Select((bytes, i) => compiled[i] ? $"{bytes} (the runtime compiled or collected)" : bytes.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(compiled[^1], "the runtime compiled or collected in every deployment: " + each);
        Assert.True(made[^1] == 0, "bytes of each deployment: " + each);
    }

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
        var world = BattleScreen("level1");
        // Nothing comes onto the field: new soldiers are new objects (the first wave would come out
        // 12 s into the battle, whatever the frames measured).
        world.FindObjectOfType<EnemySpawner>()!.StopAllCoroutines();

        // A change of the purse rewrites its text in the frame after it; every other frame must
        // cost nothing. On a loaded machine the runtime may still be compiling on this thread after
        // the warm-up, or collect (and either may add to this thread's count): those frames are left out too.
        long worst = 0;
        int quiet = 0, compiling = 0, frames = 0;
        bool goldChangedLastFrame = false;
        using var noCollections = ThreadAllocations.WithoutCollections();
        for (; frames < QuietBattleFrames && quiet < 200; frames++)
        {
            int gold = BattleState.Of(world).gold;
            var measured = ThreadAllocations.Start();
            world.Step(1f / 60f);
            long allocated = measured.Bytes;
            bool goldChanged = BattleState.Of(world).gold != gold;
            if (measured.RuntimeTouched)
                compiling++;
            else if (!goldChanged && !goldChangedLastFrame)
            {
                quiet++;
                worst = Math.Max(worst, allocated);
            }
            goldChangedLastFrame = goldChanged;
        }
        Assert.True(quiet >= 200, $"only {quiet} quiet frames of {frames} ({compiling} with the runtime compiling or collecting)");
        Assert.True(worst == 0, $"a quiet frame allocated {worst} bytes ({quiet} quiet frames, {compiling} left out for the runtime's compiling or collecting)");
    }

    // The most frames played to find 200 quiet ones: 20 s of battle.
    private const int QuietBattleFrames = 1200;

    [Fact]
    public void The_battle_screen_allocates_nothing_per_frame_in_a_fight_with_deaths_arrows_and_summonings()
    {
        // The stone pass: its mission is one of time, so kills do not end the battle under the test.
        var world = BattleScreen("level2");
        // Only the soldiers put here fight: new soldiers are new objects, and the waves are stopped.
        world.FindObjectOfType<EnemySpawner>()!.StopAllCoroutines();
        var player = new UnitTemplates(Side.Player, Sounds.Instance);
        var enemy = new UnitTemplates(Side.Opponent, Sounds.Instance);
        // A first fight, twice as big, lets every list and kept copy find its size; the field is
        // then cleared, and the fight measured is the one the scene will fight from then on.
        Armies(world, player, enemy);
        Armies(world, player, enemy);
        for (int i = 0; i < 1500; i++)
            world.Step(1f / 60f);
        var characters = new List<Character>();
        world.FindObjectsOfType(characters);
        foreach (var c in characters)
            world.Remove(c.gameObject);
        for (int i = 0; i < 480; i++)
            world.Step(1f / 60f);
        Armies(world, player, enemy);
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60f);

        // A kill pays and counts, and its frame writes the bounty over the body; the frame after a
        // change of the purse, the kill count or a side's number of soldiers rewrites their texts.
        // Every other frame must cost nothing: strikes, deaths (bodies, bursts), shots, arrows
        // sticking and going, summonings.
        var arrows = new List<Arrow>();
        long worst = 0;
        int quiet = 0, deaths = 0, shots = 0, summonings = 0;
        var field = Fight(world, characters, arrows);
        var shownBefore = field.Shown;
        for (int i = 0; i < 1200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = Fight(world, characters, arrows);
            if (field.Shown == shownBefore && (now.Shown.Item1, now.Shown.Item2) == (field.Shown.Item1, field.Shown.Item2))
            {
                quiet++;
                worst = Math.Max(worst, allocated);
                deaths += now.Soldiers < field.Soldiers ? 1 : 0;
                shots += now.NewestArrow != field.NewestArrow ? 1 : 0;
                summonings += now.Skeletons > field.Skeletons ? 1 : 0;
            }
            shownBefore = field.Shown;
            field = now;
        }
        Assert.True(quiet > 600, $"only {quiet} quiet frames");
        Assert.True(deaths > 0 && shots > 0 && summonings > 0, $"deaths {deaths}, shots {shots}, summonings {summonings} in quiet frames (worst {worst} bytes)");
        Assert.Equal(0, worst);
    }

    private static void Armies(World world, UnitTemplates player, UnitTemplates enemy)
    {
        Army(world, player, -4f, 90f);
        Army(world, enemy, 4f, 270f);
    }

    /// <summary>A level's battle screen, started and running for two seconds.</summary>
    private static World BattleScreen(string level)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene(level);
        world.Step(1f / 60f);
        var start = UiEvents.Of(world).WidgetCentre("Start button")!.Value;
        world.Input.MovePointer(start.X, world.Screen.height - start.Y);
        world.Input.PressButton(0);
        world.Step(1f / 60f);
        world.Input.ReleaseButton(0);
        for (int i = 0; i < 120; i++)
            world.Step(1f / 60f);
        return world;
    }

    /// <summary>Knights, archers and wizards of one side at the pass, with the copies they will need made ahead.</summary>
    private static void Army(World world, UnitTemplates units, float x, float facing)
    {
        const int Knights = 10, Archers = 4, Wizards = 2;
        units.KeepReady(world, Knights, Archers, Wizards);
        var rot = Angles.Yaw(facing);
        for (int i = 0; i < Knights + Archers + Wizards; i++)
        {
            var template = i < Knights ? units.Knight : i < Knights + Archers ? units.Archer : units.Wizard;
            // The wizards stand well back, out of reach: they summon again and again.
            float back = template == units.Wizard ? 10f : (i / 6) * 1.5f;
            world.Instantiate(template, new System.Numerics.Vector3(x + MathF.Sign(x) * back, 0, (i % 6 - 2.5f) * 1.2f), rot);
        }
    }

    private static (int Soldiers, int Skeletons, long NewestArrow, (int, int, int, int) Shown) Fight(World world, List<Character> characters, List<Arrow> arrows)
    {
        world.FindObjectsOfType(characters);
        world.FindObjectsOfType(arrows);
        long newestArrow = 0;
        foreach (var a in arrows)
            newestArrow = Math.Max(newestArrow, a.gameObject.CreationNumber);
        var shown = (BattleState.Of(world).gold, BattleState.Of(world).enemiesKilled, world.CountWithTag(Tags.Knight), world.CountWithTag(Tags.Enemy));
        return (characters.Count, characters.Count(c => c.name == UnitTable.Skeleton.Name), newestArrow, shown);
    }
}
