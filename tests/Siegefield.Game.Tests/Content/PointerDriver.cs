using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// Drives a scene as a player would: frames at 60 a second, clicks through the pointer and presses
/// on widgets found by name. Test classes take it in with <c>using static</c>.
/// </summary>
internal static class PointerDriver
{
    public const float Frame = 1f / 60f;

    public static void Step(World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            world.Step(Frame);
    }

    /// <summary>A click at a point given from the top of the screen, as the interface counts.</summary>
    public static void Click(World world, float x, float yFromTop, int button = 0)
    {
        world.Input.MovePointer(x, world.Screen.height - yFromTop);
        world.Input.PressButton(button);
        Step(world);
        world.Input.ReleaseButton(button);
        Step(world);
    }

    /// <summary>A primary click on a widget by name, through the pointer and the interface events.</summary>
    public static void Press(World world, string widget)
    {
        var centre = UiEvents.Of(world).WidgetCentre(widget) ?? throw new InvalidOperationException($"no widget '{widget}' is shown");
        Click(world, centre.X, centre.Y);
    }
}
