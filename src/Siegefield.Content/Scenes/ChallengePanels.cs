using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// A campaign battle's challenge code on its panels: on both end cards, in the corner across from
/// the difficulty, the battle's code (<see cref="BattleChallenge"/> fills it in as the battle ends);
/// a challenge's start card shows the code in that corner too, and its end cards say under the
/// stars that it keeps nothing.
/// </summary>
internal static class ChallengePanels
{
    public const string CodeTextName = "Challenge code text";

    public static void Add(World world, BattleScreen screen, BattleChallenge challenge)
    {
        var ui = new ScreenParts(world);
        var lines = new List<Text?>();
        foreach (var card in new[] { screen.GameOverCard, screen.VictoryCard })
        {
            // The corner across from the difficulty.
            lines.Add(ui.Label(CodeTextName, card, RectTransform.At(new Vector2(1, 0), new Vector2(-20, 14), new Vector2(300, 24), new Vector2(1, 0)), "", 18f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true));
            // Under the stars, where a campaign battle shows its gems.
            if (challenge.playing is not null)
                ui.Label("Challenge note", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(680, 26)), KeepsNothingLine, 17f, BattleLook.Muted, TextAnchor.MiddleCenter);
        }
        challenge.codeTexts = lines.ToArray();
        if (challenge.playing is { } code)
            ui.Label("Challenge start text", screen.StartCard, RectTransform.At(new Vector2(1, 0), new Vector2(-20, 14), new Vector2(220, 24), new Vector2(1, 0)),
                StartLine(code.Encode()), 17f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true);
    }

    public const string KeepsNothingLine = "A challenge keeps nothing: no gems, no stars on the map, no level opened";

    /// <summary>What a challenge's start card says in its corner.</summary>
    public static string StartLine(string code) => "Challenge " + code;
}
