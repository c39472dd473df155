/*
 * Checks which widget the interface reports under a point, through HitTest, IsPointerOverWidget
 * and WidgetCentre. Each test builds its own UiKit scene, then asks by interface coordinates, with
 * y counted down from the top. Changes to visibility or opacity made after a query need a
 * World.Step before they show in the answers.
 */
using System.Numerics;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Pointer y counts up from the bottom and widget y down from the top, so y is flipped: on a
    /// 720 high screen, 10 becomes 710.
    /// </summary>
    private static GameObjectNames Over(UiKit ui, float x, float y)
        => new(ui.Events.HitTest(new Vector2(x, ui.World.Screen.height - y))?.name);

    /// <summary>
    /// Wraps the name so that a miss reads as a null name, and the tests can use .name on each
    /// result.
    /// </summary>
    private readonly record struct GameObjectNames(string? name);

    [Fact]
    public void The_topmost_shown_widget_under_the_pointer_is_hit()
    {
        var ui = new UiKit();
        ui.ImagePanel("back", 0, 0, 200, 200);
        var front = ui.ImagePanel("front", 50, 50, 50, 50);
        // Without keeping the world placement, 60, 60 counts from the corner of front. The child
        // covers 110 to 120, beyond front's edge at 100, and is still hit there.
        ui.ImagePanel("child of front", 60, 60, 10, 10).transform.SetParent(front.transform, keepWorldPlacement: false);
        var over = ui.World.CreateObject("over canvas");
        over.Add(new Canvas { sortOrder = 1 });
        ui.ImagePanel("overlay", 150, 150, 100, 100, over);

        Assert.Equal("back", Over(ui, 10, 10).name);
        Assert.Equal("front", Over(ui, 55, 55).name);
        // The child sits at (50+60, 50+60) inside its parent and is drawn after it.
        Assert.Equal("child of front", Over(ui, 112, 112).name);
        // A later canvas lies over an earlier one where they overlap.
        Assert.Equal("overlay", Over(ui, 160, 160).name);
        Assert.Null(Over(ui, 600, 600).name);
    }

    [Fact]
    public void Hidden_widgets_faded_panels_and_labels_let_the_pointer_through()
    {
        var ui = new UiKit();
        ui.ImagePanel("back", 0, 0, 400, 400);
        var hiddenParent = ui.Panel("hidden parent", 0, 0, 400, 400);
        ui.ImagePanel("under hidden", 0, 0, 100, 100, hiddenParent);
        hiddenParent.SetActive(false);
        var fading = ui.ImagePanel("start panel", 100, 0, 100, 100);
        var opacity = fading.Add(new PanelOpacity { alpha = 0f });
        // Has no opacity of its own: the alpha of 0 on its parent is what lets the pointer through
        // to back.
        ui.ImagePanel("start button", 0, 0, 50, 50, fading);
        ui.Panel("label", 200, 0, 100, 100).Add(new Text { text = "Gold: 100" });
        var transparent = ui.ImagePanel("click zone", 300, 0, 100, 100);
        transparent.GetComponent<Image>()!.color = Siegefield.Engine.Core.Color.clear;

        Assert.Equal("back", Over(ui, 10, 10).name);
        Assert.Equal("back", Over(ui, 110, 10).name);
        Assert.Equal("back", Over(ui, 210, 10).name);
        // A see-through image still catches the pointer: only panel opacity lets it through.
        Assert.Equal("click zone", Over(ui, 310, 10).name);

        // The list of widgets is built once a frame: the change shows from the next frame on.
        opacity.alpha = 0.2f;
        Assert.Equal("back", Over(ui, 110, 10).name);
        ui.World.Step(1f / 60f);
        Assert.Equal("start button", Over(ui, 110, 10).name);
    }

    [Fact]
    public void The_game_can_ask_whether_the_pointer_or_first_finger_is_over_the_interface()
    {
        var ui = new UiKit();
        var bar = ui.ImagePanel("roster", 0, 620, 1280, 100);
        var input = ui.World.Input;

        // Raw pointer coordinates: y 50 from the bottom is interface y 670, inside the bar's 620
        // to 720.
        input.MovePointer(640, 50);
        Assert.True(ui.Events.IsPointerOverWidget());
        input.MovePointer(640, 400);
        Assert.False(ui.Events.IsPointerOverWidget());

        bar.SetActive(false);
        ui.World.Step(1f / 60f);
        input.MovePointer(640, 50);
        Assert.False(ui.Events.IsPointerOverWidget());
        bar.SetActive(true);
        ui.World.Step(1f / 60f);

        // A finger down over the bar counts even when the mouse was last seen elsewhere.
        input.TouchMode = true;
        input.MovePointer(640, 50);
        input.PressButton(0);
        input.MovePointer(640, 400);
        input.ReleaseButton(0);
        // No frame has been stepped since the release, so the lifted finger still counts as a
        // touch when the next one goes down.
        Assert.Equal(1, input.touchCount);
        input.MovePointer(640, 60);
        input.PressButton(0);
        Assert.True(ui.Events.IsPointerOverWidget());
    }

    [Fact]
    public void A_shown_widget_can_be_found_by_name_for_input_scripts()
    {
        var ui = new UiKit(1920, 1080);
        ui.ImagePanel("Start", 100, 100, 200, 50);
        var hidden = ui.ImagePanel("Quit", 100, 200, 200, 50);
        hidden.SetActive(false);

        // In pixels with y down from the top: (100 + 200 / 2) * 1.5 = 300 and (100 + 50 / 2) * 1.5
        // = 187.5.
        Assert.Equal(new Vector2(300, 187.5f), ui.Events.WidgetCentre("Start"));
        Assert.Null(ui.Events.WidgetCentre("Quit"));
    }
}
