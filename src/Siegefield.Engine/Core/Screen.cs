namespace Siegefield.Engine.Core;

/// <summary>The screen the world is shown on, in pixels. Headless worlds keep a virtual one.</summary>
public sealed class Screen
{
    public int width { get; set; } = 1280;

    public int height { get; set; } = 720;
}
