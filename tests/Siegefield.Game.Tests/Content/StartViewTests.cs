/*
 * Checks the battle camera from the player's side: what it frames at the start, where the F and H
 * keys take it, and how the minimap steers it. The view tests load a scene at a chosen screen
 * size, then project castle corners to pixels and compare them with the rectangles of the
 * display's widgets. The key and minimap tests go the other way, following the camera's line of
 * sight down to the ground to find the place looked at. Input takes effect through world steps, so
 * a key or button is pressed, the world stepped, and only then is it released.
 */
using System.Numerics;
using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>What the player sees before touching the camera, on the 1280×720 screen the game opens with and on others.</summary>
[Collection(OrderPathTests.Name)]
public class StartViewTests
{
    private static World Load(string scene, int width = 1280, int height = 720)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        // The size is set before the scene loads, so that the start view is worked out for this
        // window; the single step afterwards runs the scene's first frame.
        world.Screen.width = width;
        world.Screen.height = height;
        world.LoadScene(scene);
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>The heads-up display's widgets a castle must not hide behind at the start.</summary>
    private static readonly string[] Display =
    [
        "Purse", "Mission button", "Castle strengths", "Amount of units label", "Surrender button", "Settings button",
        "Pause button", "Speed 3x button", "Character panel", "Bomb button", "Character selection button",
        "Show/hide units", "Show/hide minimap",
    ];

    [Theory]
    [MemberData(nameof(LevelScenesTests.LevelNumbers), MemberType = typeof(LevelScenesTests))]
    public void The_start_view_shows_both_castles_clear_of_the_display_and_soldiers_big_enough_to_tell_apart(int number)
    {
        // Single fails the test if a level number is missing or used twice.
        var world = Load(Levels.All.Single(l => l.Number == number).SceneName);
        AssertCastlesInViewClearOfTheDisplay(world);

        // A knight in the middle of the field, as tall as it is drawn.
        var camera = world.MainCamera!;
        // Halfway between the first object tagged for each castle, then dropped to the ground so
        // that the figure's height is measured from its feet.
        var middle = (world.FindAllWithTag(Tags.PlayerCastle)[0].transform.position + world.FindAllWithTag(Tags.EnemyCastle)[0].transform.position) * 0.5f;
        middle.Y = 0;
        float tall = 1.9f * UnitTemplates.FigureDrawScale;
        // Screen Y grows upwards here, so head minus feet gives a positive height.
        float pixels = camera.WorldToScreenPoint(middle + new Vector3(0, tall, 0)).Y - camera.WorldToScreenPoint(middle).Y;
        Assert.True(pixels >= 30f, $"a knight in the middle of the field is {pixels:0.0} px tall");
    }

    /// <summary>A window of another shape gets a start view worked out for it.</summary>
    [Theory]
    [InlineData("level1", 1920, 1200)]
    [InlineData("level3", 1024, 768)]
    [InlineData("level5", 2560, 1080)]
    [InlineData("level5", 2560, 1440)]
    public void The_start_view_fits_the_windows_shape(string scene, int width, int height)
        => AssertCastlesInViewClearOfTheDisplay(Load(scene, width, height));

    private static void AssertCastlesInViewClearOfTheDisplay(World world)
    {
        var camera = world.MainCamera!;
        int w = world.Screen.width, h = world.Screen.height;
        // The display shows once the battle has started and the start panel faded; the camera has not moved.
        world.Find(Names.Manager)!.GetComponent<Siegefield.Game.Battle.Manager>()!.startGame();
        // Sixty steps of 1/60 s make one second of play, and the widgets' rectangles are read only
        // after it.
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60f);
        // A widget that can't be found throws with its name, so renaming one breaks the test
        // instead of quietly dropping it from the check.
        var widgets = Display.Select(name => (name, rect: (world.Find(name) ?? throw new InvalidOperationException(name + " missing")).GetComponent<RectTransform>()!.GetScreenRect())).ToList();
        foreach (var tag in new[] { Tags.PlayerCastle, Tags.EnemyCastle })
        {
            var parts = world.FindAllWithTag(tag);
            // Without this, a tag matching nothing would pass, as the loops below would have
            // nothing to check.
            Assert.NotEmpty(parts);
            foreach (var part in parts)
                foreach (var solid in part.GetComponentsInChildren<MeshRenderer>())
                    foreach (var corner in Corners(solid.WorldMatrix))
                    {
                        var p = camera.WorldToScreenPoint(corner);
                        // The projected point counts Y from the bottom of the screen and the
                        // widgets' rectangles from the top: on a 720 high screen, 700 becomes 20.
                        var pixel = new Vector2(p.X, h - p.Y);
                        // Z must be positive because a point behind the camera can still project
                        // to coordinates within the screen.
                        Assert.True(p.Z > 0 && p.X > 0 && p.X < w && p.Y > 0 && p.Y < h, $"{tag} {solid.gameObject.name} at {corner} is off screen at {p}");
                        foreach (var (name, rect) in widgets)
                            Assert.False(rect.Contains(pixel), $"{tag} {solid.gameObject.name} at {corner} is behind the {name} at {pixel}");
                    }
        }
    }

    /// <summary>The eight corners of a drawn solid (one unit across before its matrix).</summary>
    private static IEnumerable<Vector3> Corners(Matrix4x4 world)
    {
        // The three low bits of i choose the side on X, Y and Z: i = 5 (binary 101) gives (0.5,
        // -0.5, 0.5).
        for (int i = 0; i < 8; i++)
            yield return Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world);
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
        // Two soldiers go to the left and the rest to the right, so five is the fewest that leaves
        // the right side bigger.
        Assert.True(soldiers.Count >= 5, "the sandbox needs a few soldiers for this");
        for (int i = 0; i < soldiers.Count; i++)
        {
            bool big = i >= 2;
            // With five soldiers the left pair stands at X -30 and -29.7, and the right three at
            // 30.6, 30.9 and 31.2.
            soldiers[i].transform.position = new Vector3(big ? 30 + i * 0.3f : -30 + i * 0.3f, 0, 5);
        }
        var fight = keys.FiercestFighting();
        Assert.NotNull(fight);
        // The upper bound widens with the row: 33.5 for five soldiers. The left group, near -30,
        // falls far outside.
        Assert.InRange(fight!.Value.X, 29f, 32f + soldiers.Count * 0.3f);

        world.Input.PressKey(Engine.Input.KeyCode.F);
        // A step of zero seconds handles the key without game time passing, so the fight is still
        // where it was just measured.
        world.Step(0f);
        world.Input.ReleaseKey(Engine.Input.KeyCode.F);
        var look = camera.transform.position;
        // Follows the view direction down to Y = 0. From a height of 20 with forward.Y at -0.5,
        // the factor is 40, and 20 - 0.5 * 40 = 0. The camera must be looking downwards for this
        // to hold.
        var ray = new Vector3(look.X, look.Y, look.Z) + camera.transform.forward * (look.Y / -camera.transform.forward.Y);
        Assert.InRange(ray.X, fight.Value.X - 0.5f, fight.Value.X + 0.5f);
        Assert.InRange(ray.Z, fight.Value.Z - 0.5f, fight.Value.Z + 0.5f);

        world.Input.PressKey(Engine.Input.KeyCode.H);
        world.Step(0f);
        world.Input.ReleaseKey(Engine.Input.KeyCode.H);
        // Compared exactly, with no tolerance: H must restore the very position noted before F was
        // pressed.
        Assert.Equal(home, camera.transform.position);
    }
}

/// <summary>The minimap as a control: a press looks there, and the field maps to it and back.</summary>
[Collection(OrderPathTests.Name)]
public class MinimapControlTests
{
    /// <summary>The first battle, a second after its start: the minimap is there, hidden until the Map button.</summary>
    private static (World World, Siegefield.Game.Battle.Manager Manager) StartedBattle()
    {
        // The Content prefix is needed because this method's own name hides the class of the same
        // name.
        var world = Content.StartedBattle.Of();
        return (world, Content.StartedBattle.ManagerOf(world));
    }

    [Fact]
    public void A_press_on_the_minimap_moves_the_battle_camera_to_look_at_that_place()
    {
        var (world, manager) = StartedBattle();
        manager.showHideMinimap();
        world.Step(1f / 60f);
        var control = world.Find("Minimap")!.GetComponent<MinimapControl>()!;

        var target = new Vector3(30f, 0f, -12f);
        var pixel = control.PixelAt(target);
        var back = control.FieldPointAt(pixel)!.Value;
        // Field to pixel and back must agree within 0.01, otherwise the press below would be aimed
        // at another place than the target.
        Assert.InRange(Vector3.Distance(back, target), 0f, 0.01f);

        // The pointer counts Y from the bottom and the minimap's pixel from the top, hence the
        // flip.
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

    [Fact]
    public void The_minimap_marks_each_castle_and_every_soldier_of_both_sides_where_they_stand_and_nothing_while_hidden()
    {
        var (world, manager) = StartedBattle();
        // Hidden until the Map button shows it.
        var control = world.Objects.First(o => o.name == "Minimap").GetComponent<MinimapControl>()!;
        var marks = new List<MinimapMark>();
        control.Marks(marks);
        Assert.Empty(marks);
        manager.showHideMinimap();
        world.Step(1f / 60f);
        control.Marks(marks);
        // The order matters too: the comparison below takes index 0 as the player's castle and
        // index 1 as the opponent's.
        Assert.Equal(new[] { MinimapMarkKind.PlayerCastle, MinimapMarkKind.EnemyCastle }, marks.Select(m => m.Kind));
        // The player's castle on the left, the opponent's on the right.
        Assert.True(marks[0].Pixel.X < marks[1].Pixel.X);

        world.Find(Names.Manager)!.GetComponent<CharacterManager>()!.selectUnit(0);
        var enemy = world.Instantiate(world.FindObjectOfType<Siegefield.Game.Battle.EnemySpawner>()!.enemies[0], new Vector3(20f, 0f, 10f), Quaternion.Identity);
        world.Step(1f / 60f);
        control.Marks(marks);
        // Single also proves that selecting the unit put exactly one knight on the field.
        var knight = world.FindAllWithTag(Tags.Knight).Single();
        Assert.Contains(new MinimapMark(control.PixelAt(knight.transform.position), MinimapMarkKind.PlayerSoldier), marks);
        Assert.Contains(new MinimapMark(control.PixelAt(enemy.transform.position), MinimapMarkKind.EnemySoldier), marks);
        // Two castles, one knight and one enemy. The list already held the two castles, so four
        // rather than six shows that Marks refills it instead of adding to it.
        Assert.Equal(4, marks.Count);

        manager.showHideMinimap();
        world.Step(1f / 60f);
        control.Marks(marks);
        Assert.Empty(marks);
    }
}
