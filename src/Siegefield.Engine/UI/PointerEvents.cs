using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>What a pointer event is about. One instance is reused for every event: read it, do not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer pixels, origin bottom-left, like the world's input.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Pointer pixels, origin top-left, like interface rectangles.</summary>
    public Vector2 interfacePosition { get; internal set; }

    /// <summary>Pointer movement this frame in pixels (y up).</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public int button { get; internal set; }

    /// <summary>The object the pointer is over (the hit widget's object), if any.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that took the press being released or dragged, if any.</summary>
    public GameObject? pointerPress { get; internal set; }
}

/// <summary>The pointer came over this object or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer left this object and all its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>A press that went down on this object was released, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press went down and came up on this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer moved while a press that went down on this object is held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
