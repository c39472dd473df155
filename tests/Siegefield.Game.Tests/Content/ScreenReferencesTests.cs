/*
 * Loads a scene, takes its screen object from BattleHud.Of or TwoPlayerHud.Of, and has
 * AssertHandedOver read that object's public fields by reflection and compare them with a table of
 * names. The tables are keyed by field name, with an index added for array elements, so a new
 * field on a screen needs a new entry here. Runs with touch controls go on to check the overlay's
 * own parts. The settings screen is checked from a list written out in its test. No test steps its
 * world, so the references have to be in place as soon as loading is done.
 */
using System.Reflection;
using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Progression;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// The screens hand the game its parts by reference: in every real battle scene (the five battles and
/// the two-player one) each part the game works with is filled in, is an object of that scene, and
/// carries the name input scripts press it by.
/// </summary>
public class ScreenReferencesTests
{
    /// <summary>Each part of the battle screen and the name its object has.</summary>
    private static readonly Dictionary<string, string> BattleNames = new()
    {
        [nameof(BattleHud.StartPanel)] = "Start panel",
        [nameof(BattleHud.GamePanel)] = "Game panel",
        [nameof(BattleHud.GameOverPanel)] = "Game over panel",
        [nameof(BattleHud.VictoryPanel)] = "Victory panel",
        [nameof(BattleHud.MissionPanel)] = "Mission",
        [nameof(BattleHud.CharacterPanel)] = "Character panel",
        [nameof(BattleHud.ShowHideUnitsButton)] = "Show/hide units",
        [nameof(BattleHud.ShowHideMinimapButton)] = "Show/hide minimap",
        [nameof(BattleHud.UnitCounts)] = "Amount of units label",
        [nameof(BattleHud.PlayerCastleStrengthText)] = "Player castle strength text",
        [nameof(BattleHud.EnemyCastleStrengthText)] = "Enemy castle strength text",
        [nameof(BattleHud.PlayerCastleStrengthBar)] = "Player castle strength bar",
        [nameof(BattleHud.EnemyCastleStrengthBar)] = "Enemy castle strength bar",
        [nameof(BattleHud.MinimapCamera)] = "Minimap camera",
        [nameof(BattleHud.CharacterButtons)] = "Character buttons",
        [nameof(BattleHud.GoldText)] = "gold text",
        [nameof(BattleHud.AddedGoldText)] = "added gold text",
        [nameof(BattleHud.GoldAlert)] = "gold alert",
        [nameof(BattleHud.MaxTroops)] = "maxtroops",
        [nameof(BattleHud.LoadingBar)] = "Loading bar",
        [nameof(BattleHud.BombButton)] = "Bomb button",
        [nameof(BattleHud.SelectButton)] = "Character selection button",
        [nameof(BattleHud.BombRange)] = "Bomb range",
        [nameof(BattleHud.Marker)] = Siegefield.Game.Shared.Names.Target,
        [nameof(BattleHud.UnitShop)] = Siegefield.Game.Shared.Names.UnitShop,
        [nameof(BattleHud.TouchOverlay)] = Siegefield.Game.Shared.Names.Mobile,
    };

    /// <summary>Each part of the two-player screen and the name its object has; the speed buttons by their place.</summary>
    private static readonly Dictionary<string, string> TwoPlayerNames = new()
    {
        [nameof(TwoPlayerHud.LobbyCamera)] = Siegefield.Game.Shared.Names.LobbyCamera,
        [nameof(TwoPlayerHud.ConnectionPanel)] = "Connection",
        [nameof(TwoPlayerHud.LeftCastleStrengthText)] = "Left castle strength text",
        [nameof(TwoPlayerHud.RightCastleStrengthText)] = "Right castle strength text",
        [nameof(TwoPlayerHud.LeftCastleStrengthBar)] = "Left castle strength bar",
        [nameof(TwoPlayerHud.RightCastleStrengthBar)] = "Right castle strength bar",
        [nameof(TwoPlayerHud.LeftCastleCaption)] = "Left castle caption",
        [nameof(TwoPlayerHud.RightCastleCaption)] = "Right castle caption",
        [nameof(TwoPlayerHud.ResultPanel)] = "Battle result",
        [nameof(TwoPlayerHud.ResultTitle)] = "result title",
        [nameof(TwoPlayerHud.ResultDuration)] = "duration",
        [nameof(TwoPlayerHud.ResultKilledEnemies)] = "killed enemies",
        [nameof(TwoPlayerHud.ResultKilledAllies)] = "killed allies",
        [nameof(TwoPlayerHud.KilledEnemiesCaption)] = "Enemies killed caption",
        [nameof(TwoPlayerHud.AlliesLostCaption)] = "Allies lost caption",
        [nameof(TwoPlayerHud.ResultReason)] = GameManagerMultiplayer.ResultReasonName,
        [nameof(TwoPlayerHud.BackToMenuButton)] = GameManagerMultiplayer.BackToMenuButtonName,
        [nameof(TwoPlayerHud.LinkLostNotice)] = GameManagerMultiplayer.LinkLostNoticeName,
        [nameof(TwoPlayerHud.GoldText)] = "Gold text",
        [nameof(TwoPlayerHud.GoldBar)] = "Gold bar",
        [nameof(TwoPlayerHud.GoldBarBack)] = "Gold bar back",
        [nameof(TwoPlayerHud.CharacterPanel)] = "Character panel",
        [nameof(TwoPlayerHud.CharacterButtons)] = "Character buttons",
        [nameof(TwoPlayerHud.BombButton)] = "Bomb button",
        [nameof(TwoPlayerHud.SelectButton)] = "Character selection button",
        [nameof(TwoPlayerHud.LoadingBar)] = "Loading bar",
        [nameof(TwoPlayerHud.LoadingBarPlate)] = "Loading bar plate",
        [nameof(TwoPlayerHud.BombRange)] = "Bomb range",
        [nameof(TwoPlayerHud.Marker)] = Siegefield.Game.Shared.Names.Target,
        [nameof(TwoPlayerHud.GoldWarning)] = "gold warning",
        [nameof(TwoPlayerHud.DeployWarning1)] = "Unit deploy warning 1",
        [nameof(TwoPlayerHud.DeployWarning2)] = "Unit deploy warning 2",
        [nameof(TwoPlayerHud.KillsList)] = "Kills list",
        [nameof(TwoPlayerHud.ClockText)] = MatchClock.ClockTextName,
        [nameof(TwoPlayerHud.OvertimeLine)] = MatchClock.OvertimeLineName,
        [nameof(TwoPlayerHud.PausedBanner)] = MatchClock.PausedBannerName,
        [nameof(TwoPlayerHud.PausedWho)] = MatchClock.PausedWhoName,
        [nameof(TwoPlayerHud.PauseButton)] = MatchClock.PauseButtonName,
        [nameof(TwoPlayerHud.SpeedButtons) + "[0]"] = MatchClock.SpeedButtonName(1),
        [nameof(TwoPlayerHud.SpeedButtons) + "[1]"] = MatchClock.SpeedButtonName(2),
        [nameof(TwoPlayerHud.SpeedButtons) + "[2]"] = MatchClock.SpeedButtonName(3),
    };

    /// <summary>
    /// Runs with and without touch controls and passes an empty list of absent parts, so each field
    /// of the two-player screen must be filled in both ways.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_two_player_scene_hands_over_each_part_of_its_screen(bool touch)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        // Set before loading, because the scene decides while it is being built whether to make
        // the touch overlay.
        world.Input.TouchMode = touch;
        world.LoadScene(MultiplayerScene.Name);
        AssertHandedOver(world, TwoPlayerHud.Of(world), TwoPlayerNames, []);
        if (touch)
            AssertOverlayHandedOver(world);
    }

    /// <summary>
    /// Gives two cases for each level, without and with touch controls: level 1 yields (1, false)
    /// and (1, true). Only the number is passed on, and the test looks the level up again by it.
    /// </summary>
    public static TheoryData<int, bool> Battles()
    {
        var data = new TheoryData<int, bool>();
        foreach (var level in Levels.All)
        {
            data.Add(level.Number, false);
            data.Add(level.Number, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void Every_battle_hands_over_each_part_of_its_screen(int level, bool touch)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.Input.TouchMode = touch;
        // Single throws when no level or more than one has this number, so level numbers must be
        // unique.
        world.LoadScene(Levels.All.Single(l => l.Number == level).SceneName);
        // The touch overlay is built only with touch controls.
        var absent = touch ? [] : new[] { nameof(BattleHud.TouchOverlay) };
        // Without touch the overlay field is expected to be empty, and AssertHandedOver reports it
        // if it is filled. With touch the list is empty and the overlay is checked like the other
        // parts.
        AssertHandedOver(world, BattleHud.Of(world), BattleNames, absent);
        if (touch)
            AssertOverlayHandedOver(world);
    }

    /// <summary>
    /// The scenes are listed by hand, so another scene with a settings screen is covered only once
    /// its name is added here.
    /// </summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("map")]
    [InlineData("level1")]
    [InlineData("sandbox")]
    [InlineData(MultiplayerScene.Name)]
    public void Every_settings_screen_hands_over_its_content_and_tabs(string scene)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene(scene);
        var settings = world.FindObjectOfType<Settings>();
        Assert.NotNull(settings);
        // Pairs each reference with the name constant that Settings itself declares, so renaming
        // through the constant needs no change here.
        var parts = new (GameObject? Part, string Name)[]
        {
            (settings!.menuContent, Settings.MenuContentName),
            (settings.generalPanel, Settings.GeneralPanelName),
            (settings.musicPanel, Settings.MusicPanelName),
            (settings.lightingPanel, Settings.LightingPanelName),
            (settings.cameraPanel, Settings.CameraPanelName),
            (settings.displayPanel, Settings.DisplayPanelName),
        };
        // The world is compared as well as the name, because an object of another world could
        // carry the right name.
        foreach (var (part, name) in parts)
            Assert.True(part is not null && part.World == world && part.name == name, $"{scene}: the settings screen's '{name}' is not handed over");
    }

    /// <summary>The touch overlay has its own parts from the screen that builds it.</summary>
    private static void AssertOverlayHandedOver(World world)
    {
        // Call this only for a world loaded with touch controls: without an overlay the search
        // gives null and the next line would throw.
        var overlay = world.FindObjectOfType<TouchControls>()!;
        Assert.Equal(TouchControls.ButtonsName, overlay.buttons?.name);
        Assert.Equal(TouchControls.SwitchButtonName, overlay.switchSelectionModeButton?.name);
        // This reference is a component, not an object, so the name is read from the object it
        // sits on. A missing reference becomes null and fails the comparison instead of throwing.
        Assert.Equal(TouchControls.DeployButtonName, overlay.deployButtonImage?.gameObject.name);
    }

    /// <summary>
    /// Every public field of <paramref name="parts"/> (a screen's references) is named in
    /// <paramref name="names"/>, and is filled in with a live object of <paramref name="world"/> of
    /// that name, save those in <paramref name="absent"/>, which must be empty. A field holding an
    /// array stands for each of its elements, "Field[0]", "Field[1]"...
    /// </summary>
    private static void AssertHandedOver(World world, object parts, Dictionary<string, string> names, string[] absent)
    {
        // Problems are collected and reported together at the end, so one run shows every part
        // that is wrong on a screen.
        var problems = new List<string>();
        var members = new List<(string Name, object? Value)>();
        // Reads public instance fields only: properties, static fields and private fields are not
        // looked at.
        foreach (var field in parts.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // An array is spread into one member per element, labelled as in the tables: the first
            // speed button becomes "SpeedButtons[0]" and should be the object named by
            // SpeedButtonName(1). A fourth element would become "SpeedButtons[3]", which has no
            // entry and is reported. An array field that is null does not match this test, goes in
            // under its plain name "SpeedButtons", and is reported for the same reason.
            if (field.GetValue(parts) is Array array)
            {
                for (int i = 0; i < array.Length; i++)
                    members.Add((field.Name + "[" + i + "]", array.GetValue(i)));
            }
            else
            {
                members.Add((field.Name, field.GetValue(parts)));
            }
        }
        foreach (var (field, value) in members)
        {
            string member = parts.GetType().Name + "." + field;
            // A field without an entry is a problem in itself, so a part added to a screen cannot
            // go unchecked.
            if (!names.TryGetValue(field, out var name))
            {
                problems.Add(member + ": no object name listed for it in this test");
                continue;
            }
            // Brings objects and components down to the object whose name is compared. A null
            // value matches neither type pattern and stays null, and so does a value of any other
            // type, which is then reported as not filled in.
            var obj = value switch
            {
                GameObject g => g,
                Component c => c.gameObject,
                _ => null,
            };
            // Has to come before the null test below, which would otherwise report a part that is
            // rightly missing. For the battle screen without touch, an empty TouchOverlay passes
            // here and a filled one is a problem.
            if (absent.Contains(field))
            {
                if (obj is not null)
                    problems.Add($"{member} ('{name}'): filled in, in a scene without it");
                continue;
            }
            // The order matters: null is ruled out before the object is read, and a removed or
            // foreign object is reported as such whatever its name. A member gets at most one
            // message. Names must match exactly, including case: the gold label is "gold text" on
            // the battle screen and "Gold text" on the two-player one.
            if (obj is null)
                problems.Add($"{member} ('{name}'): not filled in");
            else if (obj.IsRemoved || obj.World != world)
                problems.Add($"{member} ('{name}'): not an object of the scene");
            else if (obj.name != name)
                problems.Add($"{member} ('{name}'): handed '{obj.name}' instead");
        }
        // The message starts with the scene's name and puts each problem on its own line.
        Assert.True(problems.Count == 0, world.SceneName + ":\n" + string.Join("\n", problems));
    }
}
