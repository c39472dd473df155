using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// Shows what a second camera sees (the minimap). The camera should draw into a picture
/// (<see cref="Camera.rendersToTexture"/>) so it does not also take over the screen; its
/// <see cref="Camera.textureAspect"/> is best kept at the widget's width over height.
/// </summary>
public sealed class CameraView : Graphic
{
    public Camera? camera;

    /// <summary>Multiplies the picture; its alpha is multiplied by the panel opacity above.</summary>
    public Color color = Color.white;

    /// <summary>
    /// Where a pointer (pixels, origin bottom-left, as in the world's input) falls on the camera's
    /// view: (0, 0) bottom-left to (1, 1) top-right, so a click on the minimap can become a spot in the field.
    /// </summary>
    public bool TryGetViewportPoint(Vector2 pointer, out Vector2 viewport)
    {
        var rect = GetScreenRect();
        int screenHeight = WorldOrNull?.Screen.height ?? 720;
        var p = new Vector2(pointer.X, screenHeight - pointer.Y);
        viewport = default;
        if (rect.width <= 0 || rect.height <= 0 || !rect.Contains(p))
            return false;
        viewport = new Vector2((p.X - rect.x) / rect.width, 1f - (p.Y - rect.y) / rect.height);
        return true;
    }
}
