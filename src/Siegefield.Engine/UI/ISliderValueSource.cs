namespace Siegefield.Engine.UI;

/// <summary>Something whose value a slider shows, read only when the slider's value is looked at (see <see cref="Slider.ShowValueOf"/>).</summary>
public interface ISliderValueSource
{
    float SliderValue { get; }
}
