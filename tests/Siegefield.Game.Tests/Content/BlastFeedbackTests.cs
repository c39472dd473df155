using System.Numerics;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Storage;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>The bomb's flash and shake, the "Reduce motion" setting that leaves them out, and that neither touches the battle.</summary>
public class BlastFeedbackTests
{
    private const float Frame = 1f / 60f;

    private static void Step(World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            world.Step(Frame);
    }

    /// <summary>A bomb dropped as a player drops it: armed, then a click on the middle of the field.</summary>
    private static void DropBomb(World world)
    {
        world.Find(Names.Manager)!.GetComponent<CharacterManager>()!.placeBomb();
        world.Input.MovePointer(640, 330);
        world.Input.PressButton(0);
        Step(world);
        world.Input.ReleaseButton(0);
    }

    private static Camera MainCamera(World world) => world.MainCamera!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blast_flashes_and_shakes_the_picture_briefly_unless_motion_is_reduced_and_never_moves_the_camera(bool reduced)
    {
        var world = StartedBattle.Of();
        PlayerSettings.Of(world).reduceMotion = reduced;
        var camera = MainCamera(world);
        var place = camera.transform.position;
        var flash = world.FindObjectOfType<BlastFlash>()!;
        DropBomb(world);
        Assert.NotNull(world.FindObjectOfType<BlastFeedback>());
        float biggest = 0f;
        bool flashed = false;
        for (int i = 0; i < 20; i++)
        {
            Step(world);
            biggest = MathF.Max(biggest, camera.viewOffset.Length());
            flashed |= world.Find("Blast flash") is not null;
            // Pointer rays and every projection the game makes come from here.
            Assert.Equal(place, camera.transform.position);
        }
        Assert.Equal(!reduced, flashed);
        Assert.Equal(!reduced, biggest > 0.05f);
        Assert.True(biggest < 1f, $"the picture moved {biggest} units");
        // Over within half a second.
        Step(world, 20);
        Assert.Equal(Vector3.Zero, camera.viewOffset);
        Assert.False(flash.Flashing);
        Assert.Null(world.Find("Blast flash"));
    }

    [Fact]
    public void The_battle_after_a_blast_is_the_same_with_motion_reduced_or_not()
    {
        string Play(bool reduced)
        {
            var world = StartedBattle.Of();
            PlayerSettings.Of(world).reduceMotion = reduced;
            var command = world.Find(Names.Manager)!.GetComponent<CharacterManager>()!;
            for (int i = 0; i < 3; i++)
            {
                command.selectUnit(0);
                Step(world, 120);
            }
            Step(world, 600);
            DropBomb(world);
            // A deployment and a second bomb while the picture shakes: the bomb lands where the
            // camera's ray through the pointer meets the field.
            Step(world, 5);
            command.selectUnit(0);
            DropBomb(world);
            Step(world);
            var blasts = new List<BlastFeedback>();
            world.FindObjectsOfType(blasts);
            Assert.Equal(2, blasts.Count);
            var landed = blasts.Select(b => b.transform.position.ToString()).ToList();
            Step(world, 600);
            var manager = StartedBattle.ManagerOf(world);
            var soldiers = world.FindAllWithTag(Tags.Knight).Concat(world.FindAllWithTag(Tags.Enemy))
                .Select(s => s.transform.position.ToString());
            return string.Join(";", [.. landed, manager.PlayerCastleStrength.ToString(), manager.EnemyCastleStrength.ToString(), BattleState.Of(world).enemiesKilled.ToString(), BattleState.Of(world).gold.ToString(), .. soldiers]);
        }

        Assert.Equal(Play(reduced: true), Play(reduced: false));
    }

    [Fact]
    public void Shaking_and_flashing_allocate_nothing_per_frame()
    {
        var world = StartedBattle.Of();
        var controller = MainCamera(world).gameObject.GetComponent<CamController>()!;
        var flash = world.FindObjectOfType<BlastFlash>()!;
        // Measured in rounds, as the battle screen's own steady-play test does: the runtime may still
        // be swapping in optimised code on a loaded machine; a loop that allocates does so every round.
        var worst = new List<long>();
        for (int round = 0; round < 3 && (worst.Count == 0 || worst[^1] != 0); round++)
        {
            controller.Shake(0.8f, 0.4f);
            flash.Flash();
            Step(world);
            long most = 0;
            for (int i = 0; i < 20; i++)
            {
                int gold = BattleState.Of(world).gold;
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Step(Frame);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (BattleState.Of(world).gold == gold)
                    most = Math.Max(most, allocated);
            }
            Assert.True(controller.Shaking || flash.Flashing || round > 0);
            worst.Add(most);
        }
        Assert.True(worst[^1] == 0, "most bytes a shaking frame allocated, by rounds: " + string.Join(", ", worst));
    }

    [Fact]
    public void Reduce_motion_is_stored_and_holds_in_the_next_battle()
    {
        var store = PreferenceStore.InMemory();
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.AddService(store);
        world.LoadScene("level1");
        Step(world);
        // A first run stores the motion as it is: full.
        Assert.True(store.HasKey(PrefKeys.ReduceMotion));
        Assert.Equal(0, store.GetInt(PrefKeys.ReduceMotion));

        var settings = world.FindObjectOfType<Settings>()!;
        settings.reduceMotionDropdown!.value = 1;
        Assert.Equal(1, store.GetInt(PrefKeys.ReduceMotion));
        Assert.True(PlayerSettings.Of(world).reduceMotion);
        // A list position with no choice changes nothing.
        settings.SetReduceMotion(7);
        Assert.True(PlayerSettings.Of(world).reduceMotion);

        PlayerSettings.Of(world).reduceMotion = false;
        world.LoadScene("level1");
        Step(world);
        Assert.True(PlayerSettings.Of(world).reduceMotion);
        Assert.Equal(1, world.FindObjectOfType<Settings>()!.reduceMotionDropdown!.value);
    }
}
