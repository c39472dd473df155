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
        Battlefield.Castle(world, new CastleTemplates(Side.Player, Tags.PlayerCastle), -48f, facesPositiveX: true);
        Battlefield.Castle(world, new CastleTemplates(Side.Opponent, Tags.EnemyCastle), 48f, facesPositiveX: false);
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

/// <summary>
/// The level map: five battles in a row, each entry with its mission, reached one after another.
/// The first entry is always shown; the others appear as the stored level rises. A locked plate
/// lies under each entry so the player sees what is still to come.
/// </summary>
public static class MapScene
{
    public const float EntryWidth = 220f;
    public const float EntryHeight = 250f;

    public static void Build(World world)
    {
        MenuBackdrop.Build(world, cameraDistance: 90f);
        SettingsScreen.Build(world);
        var ui = new ScreenParts(world);
        var canvas = ui.Canvas("Canvas", 0);
        var shade = ui.Node("Map shade", canvas, RectTransform.Stretch());
        shade.Add(new Image { color = new Color(0.01f, 0.02f, 0.04f, 0.45f), raycastTarget = false });
        var heading = ui.Label("Map title", canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(800, 70)), "Choose your battle", 54f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        heading.gameObject.Add(new Outline { effectColor = new Color(0f, 0f, 0f, 0.8f), effectDistance = 3f });

        var entries = new GameObject?[Levels.All.Length];
        float spacing = EntryWidth + 16f;
        float left = -spacing * (Levels.All.Length - 1) / 2f;
        for (int i = 0; i < Levels.All.Length; i++)
        {
            var level = Levels.All[i];
            var at = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(left + spacing * i, 20), new Vector2(EntryWidth, EntryHeight));
            LockedPlate(ui, canvas, level, at);
            entries[i] = Entry(world, ui, canvas, level, RectTransform.At(at.anchorMin, at.anchoredPosition, at.sizeDelta));
            // The first battle is open from the start; the map shows the others as they are reached.
            entries[i]!.SetActive(i == 0);
        }
        world.CreateObject("Level map").Add(new map { levels = entries });

        var back = world.CreateObject("Map links").Add(new mainmenu());
        ui.TextButton("Menu button", canvas, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(240, 56)), "Menu", BattleLook.Plain, 26f).onClick.Add(back.MainMenu);
    }

    private const int MissionLineLength = 18;

    /// <summary>Breaks a mission into lines of about <paramref name="width"/> letters at spaces, so it fits its entry.</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var given in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in given.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0)
                    line.Append(' ');
                line.Append(word);
            }
            if (line.Length > 0)
                lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    private static void LockedPlate(ScreenParts ui, GameObject canvas, LevelInfo level, RectTransform at)
    {
        var plate = ui.Panel("Level " + level.Number + " locked", canvas, at, new Color(0.05f, 0.06f, 0.08f, 0.8f), BattleLook.Border);
        plate.GetComponent<Image>()!.raycastTarget = false;
        ui.Label("Number", plate, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(200, 34)), "LEVEL " + level.Number, 24f, BattleLook.Muted, TextAnchor.UpperCenter, bold: true);
        ui.Label("Locked", plate, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(200, 40)), "Locked", 26f, BattleLook.Muted, TextAnchor.MiddleCenter);
    }

    private static GameObject Entry(World world, ScreenParts ui, GameObject canvas, LevelInfo level, RectTransform at)
    {
        var entry = ui.Node("Level " + level.Number + " button", canvas, at);
        // Opaque: the locked plate underneath must not show through an open entry.
        entry.Add(new Image { color = BattleLook.CardFill.WithAlpha(1f) });
        var button = entry.Add(BattleLook.Tints(new Button()));
        entry.Add(new Outline { effectColor = BattleLook.CardBorder, effectDistance = 2f });
        var link = entry.Add(new mainmenu { estagio = level.SceneName });
        button.onClick.Add(link.MapaUm);
        var top = new Vector2(0.5f, 0);
        ui.Label("Number", entry, RectTransform.At(top, new Vector2(0, 20), new Vector2(200, 34)), "LEVEL " + level.Number, 26f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        ui.Label("Mission", entry, RectTransform.At(top, new Vector2(0, 74), new Vector2(196, 120)),
            Wrap(Manager.MissionText(level.DestroyCastle, level.KillEnemies, level.TimeSeconds), MissionLineLength), 19f, BattleLook.Light, TextAnchor.UpperCenter);
        ui.Label("Play", entry, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(200, 30), new Vector2(0.5f, 1)), "Play", 22f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
        return entry;
    }
}
