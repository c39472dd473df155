using Siegefield.Engine.Core;

namespace Siegefield.Desktop;

internal static class UiRenderer
{
    /// <summary>Set by the window: draws a camera's view into a screen rectangle (x, y, w, h, origin top-left).</summary>
    public static Action<Camera, int, int, int, int>? DrawCameraView;

    public static void Draw(World world, int screenW, int screenH) { }
}
