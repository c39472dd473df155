using System.Globalization;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Shared;

/// <summary>
/// Shows the frames drawn per second of real time on its object's text, updated twice a second.
/// Counts come from the unscaled frame time, so a paused game still shows how fast it draws.
/// </summary>
public sealed class FrameRateText : Behaviour
{
    private const float Every = 0.5f;
    private const int MostShown = 1000;

    [NonSerialized] private Text? label;
    [NonSerialized] private float seconds;
    [NonSerialized] private int frames;
    // One text per whole rate, made when first shown, so the label costs nothing per frame.
    [NonSerialized] private readonly string?[] texts = new string?[MostShown];

    protected override void OnStart() => label = GetComponent<Text>();

    protected override void OnUpdate()
    {
        seconds += Time.unscaledDeltaTime;
        frames++;
        if (seconds < Every || label is null)
            return;
        int rate = Math.Clamp((int)MathF.Round(frames / seconds), 0, MostShown - 1);
        label.text = texts[rate] ??= "FPS " + rate.ToString(CultureInfo.InvariantCulture);
        seconds = 0f;
        frames = 0;
    }
}
