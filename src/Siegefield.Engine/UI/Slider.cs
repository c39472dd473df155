using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown as a filled bar (health bars, zoom controls).
/// Under a canvas it is a widget: pressing or dragging along it sets the value when
/// <see cref="interactable"/>. Outside a canvas it floats in the field as a health bar.
/// </summary>
public sealed class Slider : Graphic, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers;

    public bool interactable = true;

    /// <summary>Called with the new value whenever it changes.</summary>
    public List<Action<float>> onValueChanged => listeners ??= new();

    // Made on first use: a health bar (one per figure, its value changing every frame of a fight)
    // has no listeners, and need not reach out to an empty list to find that out.
    private List<Action<float>>? listeners;

    public Color backgroundColor = new(0.1f, 0.1f, 0.1f, 0.8f);
    public Color fillColor = new(0.85f, 0.7f, 0.25f, 1f);
    public Color handleColor = Color.white;

    /// <summary>Draws a handle at the end of the fill (a zoom control has one, a strength bar not).</summary>
    public bool showHandle;

    [NonSerialized] private float current;
    private float startValue;
    // Where the value is read from when it is looked at, if anywhere (see ShowValueOf).
    [NonSerialized] private ISliderValueSource? source;

    /// <summary>
    /// From now on the slider shows <paramref name="from"/>'s value, read (and clamped) whenever
    /// the slider's value is looked at, instead of being told every change: a figure's health
    /// bar, whose value changes every frame of a fight, is reached for only when it is drawn. Its
    /// listeners hear nothing of what is read so: a read may come from the drawing, which must
    /// never run game code. Null: the value is told again.
    /// </summary>
    public void ShowValueOf(ISliderValueSource? from)
    {
        // Told again, it goes on from what it showed last.
        if (from is null && source is not null)
            current = Clamped(source.SliderValue);
        source = from;
    }

    public float value
    {
        get => source is not null ? Clamped(source.SliderValue) : current;
        set
        {
            var v = Clamped(value);
            if (v == current)
                return;
            current = v;
            Notify();
        }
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
    public float normalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without calling the handlers (code that mirrors a setting it just read).</summary>
    public void SetValueWithoutNotify(float newValue) => current = Clamped(newValue);

    /// <summary>Sets the value from a pointer position across the slider (pixels, origin top-left).</summary>
    public void SetFromPointer(float interfaceX)
    {
        var rect = GetScreenRect();
        if (rect.width <= 0)
            return;
        normalizedValue = (interfaceX - rect.x) / rect.width;
    }

    private float Clamped(float v)
    {
        if (float.IsNaN(v))
            v = minValue;
        v = Math.Clamp(v, minValue, Math.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Notify()
    {
        var list = listeners;
        if (list is null)
            return;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
            list[i]?.Invoke(current);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (interactable && eventData.button == 0)
            SetFromPointer(eventData.interfacePosition.X);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (interactable && eventData.button == 0)
            SetFromPointer(eventData.interfacePosition.X);
    }

    protected internal override void AfterCopy() => SetValueWithoutNotify(startValue);
}
