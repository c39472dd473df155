using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>A value between a minimum and a maximum, shown as a filled bar (health bars, zoom controls).</summary>
public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;

    [NonSerialized] private float current;
    private float startValue;

    public float value
    {
        get => current;
        set => current = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
    }

    /// <summary>The value the slider shows before anything sets it.</summary>
    public float initialValue
    {
        get => startValue;
        set
        {
            startValue = value;
            this.value = value;
        }
    }

    /// <summary>How full the bar is, 0..1.</summary>
    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    protected internal override void AfterCopy() => value = startValue;
}
