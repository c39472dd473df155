using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;

namespace Siegefield.Content.Scenes;

/// <summary>The bomb's flash over the battle screen, and the flash and shake it gives each explosion.</summary>
internal static class BlastScreen
{
    private static readonly Color FlashColour = new(1f, 0.93f, 0.75f, 0f);

    public static void Add(World world, BattleScreen screen, CharacterManager command)
    {
        var flash = new ScreenParts(world).Picture("Blast flash", screen.Canvas, RectTransform.Stretch(), null);
        flash.color = FlashColour;
        command.gameObject.Add(new BlastFlash { overlay = flash });
        command.bombExplosion?.Add(new BlastFeedback());
    }
}
