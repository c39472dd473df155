using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// What every battle of the level map has beside its field, added by the battle screen: the
/// settings screen with its button, the unit shop over the start panel with the gem reward over
/// the end panels, the campaign's record of the battle (stars, best time, difficulty, the easy
/// offer), the stage record that the victory panel's buttons write before they act, the end
/// panels' ways on (Next to the next battle, Level map back to the map), and with touch controls
/// the overlay and the roster's drag preview.
/// A scene that is not on the level map (the sandbox) gets the settings and the overlay only.
/// </summary>
public static class LevelScreen
{
    public const string MapScene = "map";

    /// <summary>Size of the roster's drag preview under the finger, canvas units.</summary>
    public const int DragPreviewSize = 88;

    public static void Add(World world, BattleScreen screen, CharacterManager command, int? levelNumber)
    {
        var settings = SettingsScreen.Build(world);
        SettingsScreen.OpenButton(world, screen.GamePanel, RectTransform.At(new Vector2(1, 0), new Vector2(-16, 16 + 46 + 10), new Vector2(176, 40), new Vector2(1, 0)), settings);

        var level = Levels.Find(levelNumber ?? NumberOfScene(world.SceneName));
        var challenge = command.gameObject.GetComponent<BattleChallenge>();
        if (level is { } played && challenge?.playing is not null)
        {
            // A challenge: the code's units, no shop, no gems, nothing recorded and no next battle opened.
            screen.UnitsButton.gameObject.SetActive(false);
            var start = screen.StartButton.gameObject.GetComponent<RectTransform>()!;
            start.anchoredPosition = new Vector2(0, start.anchoredPosition.Y);
            CampaignPanels.Add(world, screen, command.gameObject, played, stageRecord: null);
            ChallengePanels.Add(world, screen, challenge);
            screen.RemoveNextButton();
        }
        else if (level is { } info)
        {
            var shop = ShopScreen.Build(world, screen.Canvas, screen.UnitsButton.gameObject);
            shop.gemsVictory = ShopTable.VictoryGems(info.Number);
            ShopScreen.RewardLabel(world, screen.Canvas, shop);
            var record = world.CreateObject("Stage record").Add(new unlock { stage = info.Number + 1 });
            CampaignPanels.Add(world, screen, command.gameObject, info, record);
            if (challenge is not null)
                ChallengePanels.Add(world, screen, challenge);
            // After the last battle, Next goes to the map, where the finished campaign shows.
            var next = Levels.Find(info.Number + 1);
            var toNext = world.CreateObject("Next battle link").Add(new mainmenu { estagio = next?.SceneName ?? MapScene });
            screen.NextButton.onClick.Add(toNext.MapaUm);
            // However the player leaves a won battle, it is recorded first.
            foreach (var button in new[] { screen.NextButton, screen.VictoryMapButton, screen.VictoryRestartButton, screen.VictoryQuitButton })
                button.onClick.Insert(0, record.Unlocked);
        }
        else
        {
            screen.UnitsButton.gameObject.SetActive(false);
            screen.RemoveNextButton();
        }
        // Every battle's end leads back to the level map, even one that is not on it.
        var toMap = world.CreateObject("Level map link").Add(new mainmenu { estagio = MapScene });
        screen.VictoryMapButton.onClick.Add(toMap.MapaUm);
        screen.DefeatMapButton.onClick.Add(toMap.MapaUm);

        if (world.Input.TouchMode)
        {
            TouchOverlay.Build(world);
            command.mobileDragInput = true;
            command.dragPreviewSize = DragPreviewSize;
            // The mission card can be pushed aside with a finger.
            screen.MissionPanel.Add(new dragUI { dragObject = DragObject.thisObject });
        }
    }

    private static int NumberOfScene(string scene)
    {
        foreach (var level in Levels.All)
            if (level.SceneName == scene)
                return level.Number;
        return 0;
    }
}
