/*
 * Checks the parts that arrange or alter whole panels: the horizontal layout group, opacity
 * inherited from parents, and the mapping of a pointer into a camera view. Layout results are read
 * back through GetScreenRect, so they are in pixels after canvas scaling, while opacity is read
 * from a freshly built DrawList.
 */
using System.Numerics;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

public class PanelLayoutTests
{
    /// <summary>
    /// Three shown children of 60 with two gaps of 10 take 200 of the 400 units. Padding leaves
    /// 370, from 10 to 380: left starts at 10, centre at 10 + (370 - 200) / 2 = 95, right at 380 -
    /// 200 = 180.
    /// </summary>
    [Theory]
    [InlineData(RowAlignment.Left, new[] { 10f, 80f, 150f })]
    [InlineData(RowAlignment.Center, new[] { 95f, 165f, 235f })]
    [InlineData(RowAlignment.Right, new[] { 180f, 250f, 320f })]
    public void A_horizontal_group_lines_up_its_shown_children_with_spacing_and_padding(RowAlignment alignment, float[] xs)
    {
        var ui = new UiKit(1920, 1080);
        var row = ui.Panel("roster", 0, 500, 400, 100);
        row.Add(new HorizontalLayoutGroup { spacing = 10, padding = new Padding(10, 5, 20, 5), childAlignment = alignment, childWidth = 60, childHeight = 90 });
        var buttons = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
            buttons.Add(ui.Panel($"unit {i}", 999, 999, 30, 30, row).GetComponent<RectTransform>()!);
        // A unit not yet unlocked is hidden and leaves no gap.
        buttons[1].gameObject.SetActive(false);

        // The group places its children during the frame, overwriting the 999, 999 they were
        // created with.
        ui.World.Step(UiKit.Frame);

        var shown = new[] { buttons[0], buttons[2], buttons[3] };
        for (int i = 0; i < shown.Length; i++)
            RectLayoutTests.AssertRect(new UiRect(xs[i] * 1.5f, (500 + 5) * 1.5f, 90, 135), shown[i].GetScreenRect());
    }

    [Fact]
    public void Children_keep_their_own_width_or_fit_the_group_height()
    {
        var ui = new UiKit();
        var row = ui.Panel("bar", 0, 0, 500, 80);
        var group = row.Add(new HorizontalLayoutGroup { spacing = 4, padding = Padding.All(8), fitHeight = true });
        var wide = ui.Panel("wide", 0, 0, 100, 10, row).GetComponent<RectTransform>()!;
        var narrow = ui.Panel("narrow", 0, 0, 40, 10, row).GetComponent<RectTransform>()!;

        // Applied twice because a layout must be repeatable: a second pass over children already
        // placed may not move or resize them.
        group.Apply();
        group.Apply();

        // The height is 80 less 8 above and below, so 64. The next child starts at 8 + 100 + 4 =
        // 112.
        RectLayoutTests.AssertRect(new UiRect(8, 8, 100, 64), wide.GetScreenRect());
        RectLayoutTests.AssertRect(new UiRect(112, 8, 40, 64), narrow.GetScreenRect());
    }

    [Fact]
    public void Panel_opacity_multiplies_down_the_hierarchy()
    {
        var ui = new UiKit();
        var end = ui.ImagePanel("end panel", 0, 0, 400, 300);
        var endOpacity = end.Add(new PanelOpacity { alpha = 0.5f });
        var inner = ui.ImagePanel("inner", 10, 10, 100, 100, end);
        inner.Add(new PanelOpacity { alpha = 0.5f });
        var text = ui.Panel("result", 0, 0, 100, 20, inner);
        text.Add(new Text { text = "Victory" });
        ui.ImagePanel("beside", 500, 0, 10, 10);

        var list = new DrawList();
        list.Build(ui.World, 1280, 720);

        // Draw order is end panel, inner, result, beside. The text has no fader and takes 0.5 *
        // 0.5 from the two above it; beside has none above it and stays at 1.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.25f, 1f }, AlphaOf(list));
        Assert.Equal(0.25f, PanelOpacity.EffectiveAlpha(text));

        // A switched-off fader no longer fades.
        endOpacity.enabled = false;
        list.Build(ui.World, 1280, 720);
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 1f }, AlphaOf(list));
    }

    /// <summary>
    /// Keeps the draw order, so comparing the arrays checks order and count as well as the values.
    /// </summary>
    private static float[] AlphaOf(DrawList list)
    {
        var a = new float[list.Count];
        for (int i = 0; i < a.Length; i++)
            a[i] = list[i].alpha;
        return a;
    }

    [Fact]
    public void A_camera_view_maps_the_pointer_into_its_camera_view()
    {
        var ui = new UiKit();
        var map = ui.Panel("minimap", 1080, 520, 200, 200);
        var view = map.Add(new CameraView());

        // Bottom-left pointer (1180, 100) is interface (1180, 620): the middle of the view's lower half.
        Assert.True(view.TryGetViewportPoint(new Vector2(1180, 100), out var p));
        Assert.Equal(new Vector2(0.5f, 0.5f), p);
        // One pixel above the bottom edge gives 1 / 200 = 0.005, so viewport y counts up from the
        // bottom of the view.
        Assert.True(view.TryGetViewportPoint(new Vector2(1080, 1), out p));
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0.005f, p.Y, 3);
        Assert.False(view.TryGetViewportPoint(new Vector2(100, 100), out _));
    }
}
