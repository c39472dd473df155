using System.Numerics;
using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>What the player sees before touching the camera, on the 1280×720 screen the game opens with.</summary>
public class StartViewTests
{
    private static World Load(string scene)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.Screen.width = 1280;
        world.Screen.height = 720;
        world.LoadScene(scene);
        world.Step(1f / 60f);
        return world;
    }

    [Theory]
    [MemberData(nameof(LevelScenesTests.LevelNumbers), MemberType = typeof(LevelScenesTests))]
    public void The_start_view_shows_both_castles_and_soldiers_big_enough_to_tell_apart(int number)
    {
        var world = Load(Levels.All.Single(l => l.Number == number).SceneName);
        var camera = world.MainCamera!;
        foreach (var tag in new[] { Tags.PlayerCastle, Tags.EnemyCastle })
        {
            var parts = world.FindAllWithTag(tag);
            Assert.NotEmpty(parts);
            foreach (var part in parts)
            {
                var p = camera.WorldToScreenPoint(part.transform.position);
                Assert.True(p.Z > 0 && p.X > 0 && p.X < 1280 && p.Y > 0 && p.Y < 720, $"{tag} part at {part.transform.position} is off screen at {p}");
            }
        }

        // A knight in the middle of the field, as tall as it is drawn: about 27 px on the open fields,
        // 23 px on the two wider ones (levels 3 and 5), whose castles stand farther apart.
        var middle = (world.FindAllWithTag(Tags.PlayerCastle)[0].transform.position + world.FindAllWithTag(Tags.EnemyCastle)[0].transform.position) * 0.5f;
        middle.Y = 0;
        float tall = 1.9f * UnitTemplates.FigureDrawScale;
        float pixels = camera.WorldToScreenPoint(middle + new Vector3(0, tall, 0)).Y - camera.WorldToScreenPoint(middle).Y;
        Assert.True(pixels >= 22f, $"a knight in the middle of the field is {pixels:0.0} px tall");
    }

    [Fact]
    public void F_looks_at_the_biggest_fight_and_H_goes_back_to_the_start_view()
    {
        var world = Load("sandbox");
        var camera = world.MainCamera!.gameObject;
        var keys = camera.GetComponent<BattleCameraKeys>() ?? camera.AddComponent<BattleCameraKeys>();
        world.Step(1f / 60f);
        var home = camera.transform.position;

        // A small fight on the left, a big one on the right.
        var soldiers = world.FindAllWithTag(Tags.Knight).Concat(world.FindAllWithTag(Tags.Enemy)).ToList();
        Assert.True(soldiers.Count >= 5, "the sandbox needs a few soldiers for this");
        for (int i = 0; i < soldiers.Count; i++)
        {
            bool big = i >= 2;
            soldiers[i].transform.position = new Vector3(big ? 30 + i * 0.3f : -30 + i * 0.3f, 0, 5);
        }
        var fight = keys.FiercestFighting();
        Assert.NotNull(fight);
        Assert.InRange(fight!.Value.X, 29f, 32f + soldiers.Count * 0.3f);

        world.Input.PressKey(Engine.Input.KeyCode.F);
        world.Step(0f);
        world.Input.ReleaseKey(Engine.Input.KeyCode.F);
        var look = camera.transform.position;
        var ray = new Vector3(look.X, look.Y, look.Z) + camera.transform.forward * (look.Y / -camera.transform.forward.Y);
        Assert.InRange(ray.X, fight.Value.X - 0.5f, fight.Value.X + 0.5f);
        Assert.InRange(ray.Z, fight.Value.Z - 0.5f, fight.Value.Z + 0.5f);

        world.Input.PressKey(Engine.Input.KeyCode.H);
        world.Step(0f);
        world.Input.ReleaseKey(Engine.Input.KeyCode.H);
        Assert.Equal(home, camera.transform.position);
    }
}

/// <summary>The minimap as a control: a press looks there, and the field maps to it and back.</summary>
public class MinimapControlTests
{
    [Fact]
    public void A_press_on_the_minimap_moves_the_battle_camera_to_look_at_that_place()
    {
        CharacterManager.selectionMode = false;
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene("level1");
        world.Step(1f / 60f);
        var manager = world.Find(Names.Manager)!.GetComponent<Siegefield.Game.Battle.Manager>()!;
        manager.startGame();
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60f);
        manager.showHideMinimap();
        world.Step(1f / 60f);
        var control = world.Find("Minimap")!.GetComponent<MinimapControl>()!;

        var target = new Vector3(30f, 0f, -12f);
        var pixel = control.PixelAt(target);
        var back = control.FieldPointAt(pixel)!.Value;
        Assert.InRange(Vector3.Distance(back, target), 0f, 0.01f);

        world.Input.MovePointer(pixel.X, world.Screen.height - pixel.Y);
        world.Input.PressButton(0);
        world.Step(1f / 60f);
        world.Input.ReleaseButton(0);
        world.Step(1f / 60f);
        var camera = world.MainCamera!.transform;
        var look = camera.position + camera.forward * (camera.position.Y / -camera.forward.Y);
        Assert.InRange(look.X, target.X - 0.5f, target.X + 0.5f);
        Assert.InRange(look.Z, target.Z - 0.5f, target.Z + 0.5f);
    }
}
