using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>Base of every interface component on a canvas object.</summary>
public abstract class Widget : Component
{
    public bool enabled = true;

    /// <summary>Shown and switched on: the object and its parents are active and this widget is enabled.</summary>
    public bool isActiveAndEnabled => enabled && !gameObject.IsRemoved && gameObject.activeInHierarchy;

    /// <summary>Where the widget covers the world's screen, pixels from the top-left.</summary>
    public UiRect GetScreenRect() => RectTransform.ScreenRectOf(gameObject);
}

/// <summary>A widget that draws something and can catch the pointer.</summary>
public abstract class Graphic : Widget
{
    /// <summary>Catches the pointer: hit tests stop at it, and it counts as "the pointer is over the interface".</summary>
    public bool raycastTarget = true;
}
