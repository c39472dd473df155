using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent's rectangle, in canvas units. Interface rectangles have
/// their origin at the top-left: an anchor or pivot of (0, 0) is the parent's top-left corner and
/// (1, 1) its bottom-right, and a positive <see cref="anchoredPosition"/>.y moves the widget down.
/// <para>
/// The anchors mark a box inside the parent (fractions of its size). The widget's size is that box
/// plus <see cref="sizeDelta"/>, and its <see cref="pivot"/> point sits <see cref="anchoredPosition"/>
/// away from the matching point of the anchor box. With both anchors at one point the size is simply
/// <see cref="sizeDelta"/>; with anchors (0, 0)–(1, 1) the widget stretches with its parent.
/// </para>
/// An object under a canvas without a RectTransform covers its parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>
    /// A widget of fixed size hung from one point of its parent. The pivot defaults to the anchor,
    /// so an anchor of (1, 0) with position (-10, 10) puts the widget's top-right corner 10 units in from the parent's.
    /// </summary>
    public static RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) => new()
    {
        anchorMin = anchor,
        anchorMax = anchor,
        pivot = pivot ?? anchor,
        anchoredPosition = position,
        sizeDelta = size,
    };

    /// <summary>A widget that fills its parent, less the given margins (canvas units).</summary>
    public static RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) => new()
    {
        anchorMin = Vector2.Zero,
        anchorMax = Vector2.One,
        pivot = new Vector2(0.5f, 0.5f),
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f),
        sizeDelta = new Vector2(-(left + right), -(top + bottom)),
    };

    /// <summary>This rectangle inside a parent rectangle, both in pixels; <paramref name="scale"/> is pixels per canvas unit.</summary>
    public UiRect Place(in UiRect parent, float scale)
    {
        float x0 = parent.x + anchorMin.X * parent.width;
        float x1 = parent.x + anchorMax.X * parent.width;
        float y0 = parent.y + anchorMin.Y * parent.height;
        float y1 = parent.y + anchorMax.Y * parent.height;
        float w = x1 - x0 + sizeDelta.X * scale;
        float h = y1 - y0 + sizeDelta.Y * scale;
        float px = x0 + (x1 - x0) * pivot.X + anchoredPosition.X * scale;
        float py = y0 + (y1 - y0) * pivot.Y + anchoredPosition.Y * scale;
        return new UiRect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>The rectangle on the world's screen, in pixels from the top-left.</summary>
    public UiRect GetScreenRect() => ScreenRectOf(gameObject);

    /// <summary>The rectangle on a screen of the given size, in pixels from the top-left.</summary>
    public UiRect GetScreenRect(int screenWidth, int screenHeight) => ScreenRectOf(gameObject, screenWidth, screenHeight);

    /// <summary>The rectangle an interface object covers on the world's screen (1280×720 for a template).</summary>
    public static UiRect ScreenRectOf(GameObject obj)
    {
        var screen = obj.World?.Screen;
        return ScreenRectOf(obj, screen?.width ?? 1280, screen?.height ?? 720);
    }

    public static UiRect ScreenRectOf(GameObject obj, int screenWidth, int screenHeight)
    {
        var canvas = Canvas.RootOf(obj);
        float scale = canvas?.ScaleFactor(screenWidth, screenHeight) ?? 1f;
        var top = canvas?.gameObject ?? obj.transform.root.gameObject;
        return Resolve(obj, top, new UiRect(0, 0, screenWidth, screenHeight), scale);
    }

    private static UiRect Resolve(GameObject obj, GameObject top, in UiRect screen, float scale)
    {
        // The canvas itself always covers the whole screen.
        if (obj == top || obj.transform.parent is null)
            return screen;
        var parentRect = Resolve(obj.transform.parent.gameObject, top, screen, scale);
        var rt = obj.GetComponent<RectTransform>();
        return rt is null ? parentRect : rt.Place(parentRect, scale);
    }
}
