using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Command;

/// <summary>
/// The bomb's load in either kind of battle: it fills at its speed up to full, the bar shows it
/// (in the loading colour, then the loaded one) and the bomb button can be pressed only when full.
/// </summary>
public static class BombLoad
{
    /// <summary>The load after <paramref name="seconds"/> more, shown on <paramref name="bar"/> and <paramref name="button"/>.</summary>
    public static float Step(float progress, float speed, float seconds, Image? bar, Button? button, Color loading, Color loaded)
    {
        bool full = !(progress < 1f);
        progress = full ? 1f : progress + seconds * speed;
        if (bar is not null)
        {
            bar.color = full ? loaded : loading;
            bar.fillAmount = progress;
        }
        if (button is not null)
            button.interactable = full;
        return progress;
    }
}
