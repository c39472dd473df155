using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;

namespace Siegefield.Content.Scenes;

/// <summary>The forecast line of the battle screen: under the purse and the mission button, what comes next and when.</summary>
public static class WaveForecastScreen
{
    public const string LabelName = "Wave forecast";

    public static WaveForecast Add(World world, BattleScreen screen, GameObject post, EnemySpawner spawner, ForecastName[] names)
    {
        var ui = new ScreenParts(world);
        var plate = ui.Panel("Wave forecast plate", screen.GamePanel, RectTransform.At(Vector2.Zero, new Vector2(16, 130), new Vector2(464, 36)));
        var label = ui.Label(LabelName, plate, RectTransform.At(Vector2.Zero, new Vector2(12, 0), new Vector2(448, 36)), "", 16f, BattleLook.Light, TextAnchor.MiddleLeft);
        return post.Add(new WaveForecast { spawner = spawner, label = label, names = names });
    }
}
