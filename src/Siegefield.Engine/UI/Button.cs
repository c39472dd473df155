using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;

namespace Siegefield.Engine.UI;

/// <summary>
/// Makes its object pressable. A click (press and release over it with the primary button) calls
/// every handler in <see cref="onClick"/> while <see cref="interactable"/>; the game switches that
/// off when a unit cannot be afforded. The program tints the object's image by the button's state.
/// </summary>
public sealed class Button : Widget, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;

    /// <summary>Called in order on each click; scene code adds its handlers here.</summary>
    public List<Action> onClick = new();

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    [NonSerialized] private bool hovered;
    [NonSerialized] private bool pressed;

    public bool IsHovered => hovered;

    public bool IsPressed => pressed;

    /// <summary>The tint for the object's image right now.</summary>
    public Color CurrentTint
    {
        get
        {
            if (!interactable)
                return disabledColor;
            if (pressed && hovered)
                return pressedColor;
            return hovered ? highlightedColor : normalColor;
        }
    }

    /// <summary>Clicks the button as the pointer would: nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled)
            return;
        if (WorldOrNull is { } world)
            AudioSources.Of(world).PlayFlat(AudioSources.ButtonClick, AudioSources.ButtonClickVolume);
        // By index and count: a handler may add another handler, which waits for the next click.
        int count = onClick.Count;
        for (int i = 0; i < count && i < onClick.Count; i++)
            onClick[i]?.Invoke();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => hovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => hovered = false;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == 0 && interactable)
            pressed = true;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == 0)
            pressed = false;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == 0)
            Click();
    }
}
