using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>
/// Where the program opens: the game's name over a quiet battlefield that the camera slowly
/// circles, and the buttons to the level map, the settings and out of the game.
/// </summary>
public static class MenuScene
{
    public const string Title = "SIEGEFIELD";

    public static void Build(World world)
    {
        MenuBackdrop.Build(world, cameraDistance: 70f);
        var settings = SettingsScreen.Build(world);
        var ui = new ScreenParts(world);
        var canvas = ui.Canvas("Canvas", 0);
        var column = ui.Node("Menu", canvas, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 560)));
        var top = new Vector2(0.5f, 0);
        var title = ui.Label("Title", column, RectTransform.At(top, new Vector2(0, 0), new Vector2(520, 100)), Title, 84f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        title.gameObject.Add(new Outline { effectColor = new Color(0f, 0f, 0f, 0.8f), effectDistance = 3f });
        var tagline = ui.Label("Tagline", column, RectTransform.At(top, new Vector2(0, 104), new Vector2(520, 32)), "Hold the castle. Break theirs.", 24f, BattleLook.Light, TextAnchor.UpperCenter);
        tagline.gameObject.Add(new Outline { effectColor = new Color(0f, 0f, 0f, 0.75f), effectDistance = 2f });

        var toMap = world.CreateObject("Menu links").Add(new mainmenu { estagio = LevelScreen.MapScene });
        ui.TextButton("Play button", column, Slot(0), "Play", BattleLook.GoldButton, 30f).onClick.Add(toMap.MapaUm);
        var toBattle = world.CreateObject("Two player link").Add(new mainmenu { estagio = MultiplayerScene.Name });
        ui.TextButton("Two players button", column, Slot(1), "Two players", BattleLook.Plain, 26f).onClick.Add(toBattle.MapaUm);
        ui.TextButton("Settings button", column, Slot(2), "Settings", BattleLook.Plain, 26f).onClick.Add(settings.openSettingsMenu);
        ui.TextButton("Quit button", column, Slot(3), "Quit", BattleLook.Plain, 26f).onClick.Add(world.RequestQuit);
    }

    /// <summary>Room for one button in the menu's column, counted from the top.</summary>
    public static RectTransform Slot(int index) => RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 180 + index * 76), new Vector2(300, 62));
}

/// <summary>The quiet field behind the menu and the map: two castles, rocks and trees, and a camera circling it slowly.</summary>
internal static class MenuBackdrop
{
    public static void Build(World world, float cameraDistance)
    {
        // Coming back from a battle that ended, the clock may still stand: the menus run.
        world.Time.timeScale = 1f;
        var pivot = world.CreateObject("Camera pivot");
        pivot.Add(new SimpleRotation { speed = 2.5f });
        var camera = Battlefield.Camera(world, new Vector3(0, cameraDistance * 0.5f, -cameraDistance), new Vector3(24, 0, 0));
        camera.transform.SetParent(pivot.transform, keepWorldPlacement: true);

        Battlefield.Meadow(world);
        Battlefield.Ground(world, 130f, 80f);
        Battlefield.Castle(world, new CastleTemplates(Side.Player.In(world), Tags.PlayerCastle), -48f, facesPositiveX: true);
        Battlefield.Castle(world, new CastleTemplates(Side.Opponent.In(world), Tags.EnemyCastle), 48f, facesPositiveX: false);
        Battlefield.Rock(world, new Vector3(-8, 0, 9), 3.5f);
        Battlefield.Rock(world, new Vector3(10, 0, -11), 4f);
        Battlefield.Rock(world, new Vector3(24, 0, 24), 2.5f);
        Battlefield.Tree(world, new Vector3(3, 0, 19));
        Battlefield.Tree(world, new Vector3(-16, 0, -19));
        Battlefield.Tree(world, new Vector3(19, 0, 21));
        Battlefield.Tree(world, new Vector3(-27, 0, 24));
        Battlefield.Tree(world, new Vector3(30, 0, -24));
    }
}
