/*
 * Pins how a slider bound to a value source behaves: it reads the source when looked at, clamps
 * what it gets, and leaves its listeners alone until its own value is set.
 */
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

public class SliderTests
{
    private sealed class Source : ISliderValueSource
    {
        public float Value;

        public float SliderValue => Value;
    }

    [Fact]
    public void A_slider_showing_a_source_reads_it_clamped_when_looked_at_without_calling_its_listeners()
    {
        var slider = new Slider { minValue = 0f, maxValue = 100f };
        var heard = new List<float>();
        slider.onValueChanged.Add(heard.Add);
        var source = new Source { Value = 40f };
        slider.ShowValueOf(source);
        source.Value = 70f;
        source.Value = 150f;
        Assert.Empty(heard);

        // The source stands at 150, past the maximum of 100, so the value reads 100 and the
        // normalized value 1.
        Assert.Equal(100f, slider.value);
        Assert.Equal(1f, slider.normalizedValue);
        source.Value = 25f;
        Assert.Equal(0.25f, slider.normalizedValue);
        source.Value = float.NaN;
        // NaN reads as the minimum.
        Assert.Equal(0f, slider.value);
        Assert.Empty(heard);

        // Told again: the source is no longer read.
        slider.ShowValueOf(null);
        source.Value = 60f;
        Assert.Equal(0f, slider.value);
        slider.value = 30f;
        Assert.Equal(30f, slider.value);
        Assert.Equal(new[] { 30f }, heard);
    }
}
