using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// A choice among a few named options (quality, language settings). A click opens the list below the
/// control, or above it when the screen has no room below; a press on an option picks it, a press
/// anywhere else closes the list. Only one list is open at a time.
/// </summary>
public sealed class Dropdown : Graphic, IPointerClickHandler
{
    public List<string> options = new();

    public bool interactable = true;

    /// <summary>Called with the new index whenever the choice changes.</summary>
    public List<Action<int>> onValueChanged = new();

    public float fontSize = 16f;
    public Color textColor = Color.white;
    public Color backgroundColor = new(0.12f, 0.12f, 0.14f, 0.92f);
    public Color listColor = new(0.08f, 0.08f, 0.1f, 0.96f);
    public Color highlightColor = new(0.85f, 0.7f, 0.25f, 0.9f);

    private int chosen;

    public int value
    {
        get => chosen;
        set
        {
            var v = Clamped(value);
            if (v == chosen)
                return;
            chosen = v;
            int count = onValueChanged.Count;
            for (int i = 0; i < count && i < onValueChanged.Count; i++)
                onValueChanged[i]?.Invoke(chosen);
        }
    }

    /// <summary>The chosen option's name, or "" without options.</summary>
    public string captionText => chosen >= 0 && chosen < options.Count ? options[chosen] : "";

    public bool IsExpanded => WorldOrNull?.Service<UiEvents>()?.OpenDropdown == this;

    public void SetValueWithoutNotify(int index) => chosen = Clamped(index);

    public void Show()
    {
        if (interactable && isActiveAndEnabled && options.Count > 0 && WorldOrNull is { } world)
            UiEvents.Of(world).Open(this);
    }

    public void Hide()
    {
        if (IsExpanded)
            WorldOrNull!.Service<UiEvents>()!.Open(null);
    }

    /// <summary>
    /// Where option <paramref name="index"/> sits while the list is open, given the control's rectangle:
    /// rows as tall as the control, below it, or above it when they would run off the screen.
    /// </summary>
    public UiRect OptionRect(in UiRect control, int index, int screenHeight)
    {
        float row = control.height;
        float listHeight = row * options.Count;
        bool below = control.yMax + listHeight <= screenHeight || control.y - listHeight < 0;
        float top = below ? control.yMax : control.y - listHeight;
        return new UiRect(control.x, top + row * index, control.width, row);
    }

    /// <summary>The option under a pointer (pixels, origin top-left) while open, or -1.</summary>
    public int OptionAt(in UiRect control, System.Numerics.Vector2 point, int screenHeight)
    {
        for (int i = 0; i < options.Count; i++)
            if (OptionRect(control, i, screenHeight).Contains(point))
                return i;
        return -1;
    }

    private int Clamped(int index) => options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == 0)
            Show();
    }
}
