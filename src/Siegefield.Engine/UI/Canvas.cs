using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>How a canvas grows with the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scales by the smaller of width and height against the reference size, so nothing runs off the screen.</summary>
    MatchSmallerSide,

    /// <summary>Scales by height only: a wider window shows more room at the sides.</summary>
    MatchHeight,

    /// <summary>One canvas unit is one pixel whatever the window.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen interface. Every widget below it is laid out in canvas units: the canvas is
/// designed at a reference size of 1280×720 and scales uniformly with the window, so texts sized for
/// 1280×720 stay readable on a 1920×1080 screen. Canvases are drawn in ascending sort order.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1280f;
    public float referenceHeight = 720f;
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchSmallerSide;

    /// <summary>Canvases with a higher sort order are drawn over, and take the pointer before, lower ones.</summary>
    public int sortOrder;

    public bool enabled = true;

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
            return 1f;
        return scaleMode switch
        {
            CanvasScaleMode.MatchHeight => referenceHeight > 0 ? screenHeight / referenceHeight : 1f,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => referenceWidth > 0 && referenceHeight > 0 ? MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight) : 1f,
        };
    }

    /// <summary>The outermost canvas above (or on) the object, or null when it is not part of a screen interface.</summary>
    public static Canvas? RootOf(GameObject obj)
    {
        Canvas? found = null;
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null)
                found = c;
        }
        return found;
    }

    internal override void Attached(World world) => UiEvents.Of(world).AddCanvas(this);

    internal override void Detached(World world) => world.Service<UiEvents>()?.RemoveCanvas(this);
}
