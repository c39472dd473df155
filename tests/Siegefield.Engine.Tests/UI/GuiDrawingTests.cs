/*
 * Checks which IGuiDrawer behaviours World.DrawGui calls and in what order. Each Label draws one
 * box carrying its own text, so the texts in pass.Boxes tell who drew and when.
 */
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

public class GuiDrawingTests
{
    private class Label : Behaviour, IGuiDrawer
    {
        public string text = "";

        public void OnGui(GuiPass gui) => gui.Box(0, 0, 10, 10, text, null);
    }

    /// <summary>
    /// Stands between two Labels in the scene, so drawing grouped by type would give a, c, b
    /// instead of a, b, c.
    /// </summary>
    private sealed class OtherLabel : Label;

    [Fact]
    public void The_drawing_pass_draws_started_enabled_drawers_on_shown_objects_in_scene_order()
    {
        var world = new World();
        world.Screen.width = 800;
        world.Screen.height = 600;
        world.Build(w =>
        {
            w.CreateObject("a").Add(new Label { text = "a" });
            w.CreateObject("b").Add(new OtherLabel { text = "b" });
            w.CreateObject("c").Add(new Label { text = "c" });
            w.CreateObject("switched off").Add(new Label { text = "switched off", enabled = false });
            w.CreateObject("hidden").Add(new Label { text = "hidden" }).gameObject.SetActive(false);
        });
        var pass = new GuiPass();
        world.DrawGui(pass);
        // Enabled drawers exist already, but none has started before the first Step, so the pass
        // stays empty.
        Assert.Empty(pass.Boxes);

        world.Step(UiKit.Frame);
        world.CreateObject("not started yet").Add(new Label { text = "not started yet" });
        world.DrawGui(pass);

        Assert.Equal(["a", "b", "c"], pass.Boxes.Select(b => b.text));
        Assert.Equal((800, 600), (pass.ScreenWidth, pass.ScreenHeight));
    }
}
