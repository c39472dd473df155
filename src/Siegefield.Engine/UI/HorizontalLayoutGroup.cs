using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>Inner margins of a layout, in canvas units.</summary>
public readonly record struct Padding(float left, float top, float right, float bottom)
{
    public static Padding All(float margin) => new(margin, margin, margin, margin);
}

/// <summary>Where a row of children sits across its group.</summary>
public enum RowAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Lays its shown children out left to right (the roster of unit buttons), once a frame after the
/// per-frame steps, so a button hidden this frame closes its gap before the frame is drawn. Each
/// child needs a RectTransform; the group sets its anchors, pivot, position and size.
/// </summary>
[RunsAfter]
public sealed class HorizontalLayoutGroup : Widget, IFrameTicker
{
    public float spacing;
    public Padding padding;
    public RowAlignment childAlignment = RowAlignment.Left;

    /// <summary>Width given to every child; 0 keeps each child's own width.</summary>
    public float childWidth;

    /// <summary>Height given to every child; 0 keeps each child's own height.</summary>
    public float childHeight;

    /// <summary>Stretches every child to the group's height less the top and bottom padding.</summary>
    public bool fitHeight;

    /// <summary>Places the children now (the frame does it on its own; scene code may want it at once).</summary>
    public void Apply()
    {
        var t = transform;
        float total = 0f;
        int shown = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            var rt = child.activeSelf ? child.GetComponent<RectTransform>() : null;
            if (rt is null)
                continue;
            total += WidthOf(rt);
            shown++;
        }
        if (shown > 1)
            total += spacing * (shown - 1);

        // The row is hung from the alignment's edge, so no pixel size of the group is needed.
        float anchorX;
        float x;
        switch (childAlignment)
        {
            case RowAlignment.Center:
                anchorX = 0.5f;
                x = (padding.left - padding.right - total) * 0.5f;
                break;
            case RowAlignment.Right:
                anchorX = 1f;
                x = -padding.right - total;
                break;
            default:
                anchorX = 0f;
                x = padding.left;
                break;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            var rt = child.activeSelf ? child.GetComponent<RectTransform>() : null;
            if (rt is null)
                continue;
            float w = WidthOf(rt);
            rt.pivot = Vector2.Zero;
            if (fitHeight)
            {
                rt.anchorMin = new Vector2(anchorX, 0f);
                rt.anchorMax = new Vector2(anchorX, 1f);
                rt.sizeDelta = new Vector2(w, -(padding.top + padding.bottom));
            }
            else
            {
                rt.anchorMin = new Vector2(anchorX, 0f);
                rt.anchorMax = new Vector2(anchorX, 0f);
                rt.sizeDelta = new Vector2(w, childHeight > 0f ? childHeight : rt.sizeDelta.Y);
            }
            rt.anchoredPosition = new Vector2(x, padding.top);
            x += w + spacing;
        }
    }

    private float WidthOf(RectTransform rt)
    {
        if (childWidth > 0f)
            return childWidth;
        // A child already laid out keeps its width in sizeDelta: its anchors share one x.
        return rt.sizeDelta.X;
    }

    void IFrameTicker.Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (enabled && !gameObject.IsRemoved && gameObject.activeInHierarchy)
            Apply();
    }
}
