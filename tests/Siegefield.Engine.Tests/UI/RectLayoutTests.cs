/*
 * Checks the path from anchors, pivot, position and size to a rectangle in pixels, and the order
 * in which widgets are drawn. UiKit supplies a world with a canvas at the given screen size, whose
 * scale turns interface units into pixels. Rectangles are read from RectTransform.GetScreenRect
 * and, for drawing, from the DrawList, and the two must agree. AssertRect is also used by the
 * panel layout tests.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

public class RectLayoutTests
{
    // screen, anchorMin, anchorMax, pivot, position, size → expected rect (x, y, w, h) in pixels
    [Theory]
    // Top-left corner, fixed size: scale 1 at the reference size, 1.5 at 1080p.
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 15f, 30f, 150f, 75f)]
    // Bottom-right corner with the pivot on it: negative positions move in from the corner.
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 200f, 40f, 1070f, 670f, 200f, 40f)]
    [InlineData(1920, 1080, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 200f, 40f, 1605f, 1005f, 300f, 60f)]
    // Centred on the screen.
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 400f, 100f, 660f, 465f, 600f, 150f)]
    // A bar along the bottom edge that stretches with the width and keeps 80 units of height.
    [InlineData(1920, 1080, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 960f, 1920f, 120f)]
    // A window wider than 16:9 scales by its height and gains room at the sides.
    [InlineData(2560, 720, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 100f, 100f, 2460f, 0f, 100f, 100f)]
    public void A_widget_lands_where_its_anchors_pivot_and_size_put_it(
        int screenW, int screenH, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // Worked for the bottom-right row at 1080p: the anchor is at (1920, 1080) and the scale is
        // 1.5, so the offset is -15 and the size 300 by 60. With the pivot at the far corner, x is
        // 1920 - 15 - 300 = 1605 and y is 1080 - 15 - 60 = 1005.
        var ui = new UiKit(screenW, screenH);
        var rt = new RectTransform
        {
            anchorMin = new Vector2(minX, minY),
            anchorMax = new Vector2(maxX, maxY),
            pivot = new Vector2(pivotX, pivotY),
            anchoredPosition = new Vector2(posX, posY),
            sizeDelta = new Vector2(sizeX, sizeY),
        };
        var obj = ui.World.CreateObject("widget", ui.CanvasObject.transform);
        obj.Add(rt);

        // When the anchors lie apart, sizeDelta adds to the distance between them: the bottom bar
        // has a width of 0 there and still spans all 1920 pixels.
        AssertRect(new UiRect(x, y, w, h), rt.GetScreenRect());
    }

    /// <summary>
    /// The factor is the smaller of width / 1280 and height / 720, so the reference area always
    /// fits. 800 by 600 gives 0.625 and 0.833, hence 0.625; 1280 by 1024 gives 1 and 1.42, hence 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 1024, 1f)]
    [InlineData(800, 600, 0.625f)]
    public void The_canvas_scales_by_the_smaller_side_of_the_reference_size(int w, int h, float scale)
        => Assert.Equal(scale, new Canvas().ScaleFactor(w, h), 4);

    [Fact]
    public void Nested_rectangles_place_inside_their_parent_and_stretched_children_follow_its_margins()
    {
        var ui = new UiKit(1920, 1080);
        var panel = ui.Panel("panel", 100, 50, 400, 200);
        var inner = ui.World.CreateObject("inner", panel.transform);
        var innerRect = inner.Add(RectTransform.Stretch(left: 10, top: 20, right: 30, bottom: 40));
        // An object without a rectangle covers its parent, and its children lay out inside that.
        var plain = ui.World.CreateObject("plain", panel.transform);
        var leaf = ui.Panel("leaf", 5, 5, 10, 10, plain);

        AssertRect(new UiRect(150, 75, 600, 300), panel.GetComponent<RectTransform>()!.GetScreenRect());
        // Margins come off the parent before scaling: x (100 + 10) * 1.5 = 165, y (50 + 20) * 1.5
        // = 105, width (400 - 10 - 30) * 1.5 = 540, height (200 - 20 - 40) * 1.5 = 210.
        AssertRect(new UiRect(165, 105, 540, 210), innerRect.GetScreenRect());
        // The plain object adds no offset, so the leaf is placed from the panel's corner: (100 +
        // 5) * 1.5 = 157.5 and (50 + 5) * 1.5 = 82.5.
        AssertRect(new UiRect(157.5f, 82.5f, 15, 15), leaf.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void The_drawn_list_has_the_same_rectangles_as_the_widgets_report()
    {
        var ui = new UiKit(1920, 1080);
        var panel = ui.ImagePanel("panel", 100, 50, 400, 200);
        var label = ui.Panel("label", 0, 0, 50, 20, panel);
        label.Add(new Text { text = "gold" });
        var list = new DrawList();
        list.Build(ui.World, 1920, 1080);

        // One entry per graphic, parent before child, so the label is drawn over the panel.
        Assert.Equal(2, list.Count);
        Assert.Same(panel.GetComponent<Image>(), list[0].graphic);
        AssertRect(panel.GetComponent<RectTransform>()!.GetScreenRect(), list[0].rect);
        AssertRect(label.GetComponent<RectTransform>()!.GetScreenRect(), list[1].rect);
        Assert.Equal(1.5f, list[1].scale);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_hidden_branches_are_left_out()
    {
        var ui = new UiKit();
        var top = ui.World.CreateObject("top canvas");
        top.Add(new Canvas { sortOrder = 5 });
        // Created before the widget below it, so the expected order cannot come from the order in
        // which the widgets were made.
        ui.ImagePanel("on top", 0, 0, 10, 10, top);
        ui.ImagePanel("below", 0, 0, 10, 10);
        var hidden = ui.ImagePanel("hidden", 0, 0, 10, 10);
        ui.ImagePanel("under hidden", 0, 0, 10, 10, hidden);
        hidden.SetActive(false);
        // Only the image is disabled here while its object stays active; that alone keeps it out
        // of the list.
        ui.ImagePanel("switched off", 0, 0, 10, 10).GetComponent<Image>()!.enabled = false;

        var list = new DrawList();
        list.Build(ui.World, 1280, 720);

        Assert.Equal(new[] { "below", "on top" }, Names(list));
    }

    /// <summary>
    /// Reads the names in draw order, so comparing the arrays also catches a missing or extra
    /// entry.
    /// </summary>
    internal static string[] Names(DrawList list)
    {
        var names = new string[list.Count];
        for (int i = 0; i < list.Count; i++)
            names[i] = list[i].graphic.name;
        return names;
    }

    /// <summary>
    /// Each component may differ by less than a thousandth of a pixel, which absorbs float rounding
    /// from the scaling. A NaN fails, since no comparison with it is true.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.True(
            MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
            && MathF.Abs(expected.width - actual.width) < 1e-3f && MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
