using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Desktop;

/// <summary>
/// Finds a shown widget's centre by name for an input script's press lines, in interface pixels
/// (origin top-left): the interface's widgets by object name first, then the immediate-mode boxes
/// by their text.
/// </summary>
internal sealed class WidgetFinder
{
    private readonly World world;
    private readonly GuiPass pass = new();

    public WidgetFinder(World world) => this.world = world;

    public Vector2? CentreTopLeft(string name)
    {
        // Only ask an interface the world already has: making one here would change how the run plays.
        var centre = world.Service<UiEvents>()?.WidgetCentre(name);
        if (centre is not null)
            return centre;
        world.DrawGui(pass);
        var boxes = pass.Boxes;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (b.text == name)
                return new Vector2(b.x + b.width * 0.5f, b.y + b.height * 0.5f);
        }
        return null;
    }
}
