using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// A campaign battle's challenge code on its panels: on both end cards, under the stars, the line
/// with the battle's code (<see cref="BattleChallenge"/> fills it in as the battle ends); and on a
/// challenge's start card, over the mission, the code it was started from and that it keeps nothing.
/// </summary>
internal static class ChallengePanels
{
    public const string CodeTextName = "Challenge code text";

    public static void Add(World world, BattleScreen screen, BattleChallenge challenge)
    {
        var ui = new ScreenParts(world);
        var lines = new List<Text?>();
        foreach (var card in new[] { screen.GameOverCard, screen.VictoryCard })
            lines.Add(ui.Label(CodeTextName, card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(680, 26)), "", 18f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true));
        challenge.codeTexts = lines.ToArray();
        if (challenge.playing is { } code)
            ui.Label("Challenge start text", screen.StartCard, RectTransform.At(new Vector2(1, 0), new Vector2(-20, 14), new Vector2(220, 24), new Vector2(1, 0)),
                StartLine(code.Encode()), 17f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true);
    }

    /// <summary>What a challenge's start card says in its corner.</summary>
    public static string StartLine(string code) => "Challenge " + code;
}
