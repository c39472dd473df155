/*
 * Moves a panel with the pointer by adding each drag event's movement to one rectangle's position.
 * OnStart picks that rectangle from dragObject, and OnDrag ignores events when none was found.
 */
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Command;

/// <summary>Which rectangle a drag moves.</summary>
public enum DragObject
{
    thisObject = 0,
    parentObject = 1,
    childObject = 2,
    rootObject = 3,
}

/// <summary>Lets the player drag an interface panel by the pointer.</summary>
public sealed class dragUI : Behaviour, IDragHandler
{
    /// <summary>
    /// Read only in OnStart, so a later change doesn't alter which rectangle moves.
    /// </summary>
    public DragObject dragObject = DragObject.thisObject;

    private RectTransform? dragTransform;

    protected override void OnStart()
    {
        var t = transform;
        dragTransform = dragObject switch
        {
            DragObject.thisObject => t.gameObject.GetComponent<RectTransform>(),
            DragObject.parentObject => t.parent?.gameObject.GetComponent<RectTransform>(),
            DragObject.childObject => t.childCount > 0 ? t.GetChild(0).gameObject.GetComponent<RectTransform>() : null,
            DragObject.rootObject => t.root.gameObject.GetComponent<RectTransform>(),
            _ => null,
        };
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (dragTransform is null)
            return;
        // Pointer movement counts upwards, interface positions downwards; both in canvas units.
        var canvas = Canvas.RootOf(dragTransform.gameObject);
        float scale = canvas?.ScaleFactor(World.Screen.width, World.Screen.height) ?? 1f;
        var d = eventData.delta / scale;
        // At scale 2, a pointer movement of (10, 20) shifts the panel by (5, -10).
        dragTransform.anchoredPosition += new System.Numerics.Vector2(d.X, -d.Y);
        var p = dragTransform.transform.LocalPosition;
        // Resets depth after each move while keeping the new x and y.
        dragTransform.transform.LocalPosition = p with { Z = 0f };
    }
}
