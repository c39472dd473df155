/*
 * Checks how pointer movement and buttons become enter, exit, down, up, click and drag events, and
 * how buttons, sliders and dropdowns act on them. UiKit's MoveTo, Press, Release and ClickAt drive
 * the input, and the events have been delivered by the time they return. EventLog components write
 * each event as name:event into a list, which the tests clear after the setup moves so that only
 * the step under test is compared.
 */
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>A roster: a bar with two unit buttons, each with a label on it, all logging their events.</summary>
    private sealed class Roster
    {
        public readonly UiKit ui = new();
        public readonly List<string> log = new();
        public readonly GameObject bar;
        public readonly GameObject archer;
        public readonly GameObject knight;

        /// <summary>
        /// The children are placed relative to their parents: on screen the archer covers x 10 to
        /// 90, the knight 100 to 180, both y 610 to 690, and the label the archer's lowest 20
        /// units, y 670 to 690.
        /// </summary>
        public Roster()
        {
            bar = ui.ImagePanel("bar", 0, 600, 400, 100);
            archer = ui.ImagePanel("archer", 10, 10, 80, 80, bar);
            knight = ui.ImagePanel("knight", 100, 10, 80, 80, bar);
            var label = ui.Panel("label", 0, 60, 80, 20, archer);
            // Labels catch nothing by default; this one does, to show events bubble to the button.
            label.Add(new Text { text = "25", raycastTarget = true });
            // One shared list, so the order of events between different widgets can be checked
            // too.
            foreach (var obj in new[] { bar, archer, knight, label })
                obj.Add(new EventLog()).log = log;
            ui.World.Step(UiKit.Frame);
        }
    }

    [Fact]
    public void Moving_across_widgets_tells_each_hierarchy_it_entered_and_left()
    {
        var r = new Roster();

        r.ui.MoveTo(20, 620);
        // Enter runs from the innermost widget outwards: the pointer is on the archer, and the bar
        // hears it as its parent.
        Assert.Equal(new[] { "archer:enter", "bar:enter" }, r.log);
        r.log.Clear();

        // From button to button inside the same bar: the bar hears nothing.
        r.ui.MoveTo(120, 620);
        Assert.Equal(new[] { "archer:exit", "knight:enter" }, r.log);
        r.log.Clear();

        // Still on the knight, so a move within the same widget raises neither enter nor exit.
        r.ui.MoveTo(120, 630);
        Assert.Empty(r.log);

        r.ui.MoveTo(800, 100);
        Assert.Equal(new[] { "knight:exit", "bar:exit" }, r.log);
    }

    [Fact]
    public void Hiding_the_widget_under_the_pointer_still_tells_it_the_pointer_left()
    {
        // The roster's stats panel closes on exit; a button hidden while hovered must hear it.
        var r = new Roster();
        r.ui.MoveTo(120, 620);
        r.log.Clear();

        r.knight.SetActive(false);
        r.ui.MoveTo(121, 620);

        // The bar lay under the knight and was already entered as its parent, so it becomes the
        // hovered widget without a second enter.
        Assert.Equal(new[] { "knight:exit" }, r.log);
        Assert.Same(r.bar, r.ui.Events.Hovered);
    }

    [Fact]
    public void A_press_and_release_in_place_go_down_up_click_to_the_nearest_handler()
    {
        var r = new Roster();
        // y 675 falls on the label, not just on the archer around it.
        r.ui.MoveTo(20, 675);
        r.log.Clear();

        r.ui.Press();
        r.ui.Release();
        // The label has a handler of its own, so the press stops there and neither archer nor bar
        // hears it. The digit is the mouse button.
        Assert.Equal(new[] { "label:down0", "label:up0", "label:click0" }, r.log);
        r.log.Clear();

        r.ui.MoveTo(120, 620);
        r.log.Clear();
        r.ui.Press(1);
        r.ui.Release(1);
        Assert.Equal(new[] { "knight:down1", "knight:up1", "knight:click1" }, r.log);
    }

    [Fact]
    public void A_press_that_lands_away_from_the_last_pointer_position_is_no_drag()
    {
        // A new finger: the pointer jumps to the knight and goes down in the same frame.
        var r = new Roster();
        r.ui.MoveTo(20, 620);
        r.log.Clear();
        // Moves the raw pointer without stepping a frame, so that the jump and the press arrive
        // together; MoveTo would deliver the jump first.
        r.ui.World.Input.MovePointer(120, r.ui.World.Screen.height - 620);
        r.ui.Press();
        Assert.Contains("knight:down0", r.log);
        Assert.DoesNotContain(r.log, e => e.Contains("drag", StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_elsewhere_ends_the_press_without_a_click_and_drags_go_to_the_pressed_widget()
    {
        var r = new Roster();
        r.ui.MoveTo(20, 620);
        r.ui.Press();
        r.log.Clear();

        r.ui.MoveTo(120, 620);
        r.ui.Release();

        // The drag of 100 (from x 20 to 120) goes to the archer although the pointer is now over
        // the knight. Both sides are sorted because the order of drag against exit and enter is
        // left open; the next check fixes only that the drag comes before the release.
        Assert.Equal(new[] { "archer:drag100", "archer:exit", "knight:enter", "archer:up0" }.OrderBy(s => s), r.log.OrderBy(s => s));
        Assert.True(r.log.IndexOf("archer:up0") > r.log.IndexOf("archer:drag100"));
        Assert.DoesNotContain(r.log, e => e.Contains("click"));
    }

    [Fact]
    public void Events_run_before_the_frame_so_the_frame_sees_what_a_click_did()
    {
        var ui = new UiKit();
        var button = ui.ImagePanel("start", 0, 0, 100, 50).Add(new Button());
        var watcher = ui.World.CreateObject("watcher").Add(new ClickWatcher());
        button.onClick.Add(() => watcher.clicked = true);
        // Lets the button and the watcher start before the first input arrives.
        ui.World.Step(UiKit.Frame);

        ui.MoveTo(10, 10);
        ui.Press();
        ui.Release();

        // The flag is set only from OnUpdate, so it can be true here only if the click was handled
        // before an update that has already run.
        Assert.True(watcher.seenInUpdate);
    }

    private sealed class ClickWatcher : Behaviour
    {
        public bool clicked;
        public bool seenInUpdate;

        protected internal override void OnUpdate()
        {
            if (clicked)
                seenInUpdate = true;
        }
    }

    [Fact]
    public void A_button_calls_its_handlers_on_click_only_while_interactable()
    {
        var ui = new UiKit();
        var obj = ui.ImagePanel("buy archer", 0, 0, 100, 50);
        var button = obj.Add(new Button());
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        // Adds 10 where the first handler adds 1, so a total of 11 shows that each ran exactly
        // once.
        button.onClick.Add(() => clicks += 10);

        ui.ClickAt(10, 10);
        Assert.Equal(11, clicks);

        button.interactable = false;
        ui.ClickAt(10, 10);
        Assert.Equal(11, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(button.disabledColor, button.CurrentTint);

        // A press that wanders off the button before release is no click.
        button.interactable = true;
        ui.MoveTo(10, 10);
        ui.Press();
        // The tint follows the press while the button is held, and returns to normal once the
        // pointer has left and let go.
        Assert.Equal(button.pressedColor, button.CurrentTint);
        ui.MoveTo(500, 500);
        ui.Release();
        Assert.Equal(11, clicks);
        Assert.Equal(button.normalColor, button.CurrentTint);

        // Under a faded-out panel the button takes no press at all.
        obj.Add(new PanelOpacity { alpha = 0f });
        ui.ClickAt(10, 10);
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void Dragging_along_a_slider_sets_its_value_and_tells_the_listeners()
    {
        var ui = new UiKit(1920, 1080);
        var obj = ui.Panel("zoom", 100, 100, 200, 20);
        var slider = obj.Add(new Slider { minValue = 10, maxValue = 50, initialValue = 30, showHandle = true });
        var heard = new List<float>();
        // Attached before any input, and the initial value of 30 never reaches it: the list holds
        // only changes made by the pointer.
        slider.onValueChanged.Add(heard.Add);

        // The slider covers x 150..450 pixels at 1.5 pixels a unit.
        ui.MoveTo(225, 165);
        ui.Press();
        ui.MoveTo(450, 165);
        // Far past the right end: the value stays clamped at 50, and since it does not change, the
        // listeners are not told again.
        ui.MoveTo(900, 165);
        ui.Release();

        // The press at 225 is a quarter of the way from 150 to 450, so 10 + 40 * 0.25 = 20; the
        // right end gives 50.
        Assert.Equal(new[] { 20f, 50f }, heard);

        slider.interactable = false;
        // The left end would set the value to 10 if the slider still took input.
        ui.ClickAt(150, 165);
        Assert.Equal(50f, slider.value);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_a_press_on_an_option_picks_it()
    {
        var ui = new UiKit();
        var obj = ui.Panel("quality", 100, 100, 160, 30);
        var dropdown = obj.Add(new Dropdown { options = { "Low", "Medium", "High" } });
        // Created after the dropdown and covering y 130 to 330, so it overlaps the open list and
        // would catch the press if the list did not come first.
        var under = ui.ImagePanel("under the list", 100, 130, 160, 200);
        var log = new List<string>();
        under.Add(new EventLog()).log = log;
        var picked = new List<int>();
        dropdown.onValueChanged.Add(picked.Add);

        ui.ClickAt(120, 110);
        Assert.True(dropdown.IsExpanded);
        log.Clear();

        // The third row sits at y 190..220, over the image below: the list takes the press.
        ui.ClickAt(120, 205);
        Assert.False(dropdown.IsExpanded);
        // Rows are 30 high like the closed box and start right below it at y 130, so y 205 is in
        // the third row, index 2.
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("High", dropdown.captionText);
        Assert.DoesNotContain(log, e => e.Contains("down"));

        // A press away from an open list only closes it.
        ui.ClickAt(120, 110);
        ui.ClickAt(700, 500);
        Assert.False(dropdown.IsExpanded);
        // Closing without a choice tells the listeners nothing, so the earlier pick is still the
        // only entry.
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void A_removed_hovered_widget_does_not_break_the_next_frames()
    {
        var ui = new UiKit();
        var notice = ui.ImagePanel("notice", 0, 0, 100, 100);
        ui.MoveTo(10, 10);
        Assert.Same(notice, ui.Events.Hovered);

        // Removes the object at once, between frames, while the event system still has it as
        // hovered.
        ui.World.RemoveNow(notice);
        ui.MoveTo(20, 20);
        ui.Press();
        ui.Release();

        Assert.Null(ui.Events.Hovered);
    }

    [Fact]
    public void When_the_hovered_widget_is_removed_its_parent_hears_the_pointer_leave_once_and_come_back_once()
    {
        var ui = new UiKit();
        // A plain panel without an image is not hit itself: it hears enter and exit only through
        // its two children.
        var panel = ui.Panel("panel", 0, 0, 400, 200);
        var log = panel.AddComponent<EventLog>();
        var first = ui.ImagePanel("first", 0, 0, 100, 100, panel);
        ui.ImagePanel("second", 200, 0, 100, 100, panel);
        ui.MoveTo(10, 10);
        ui.World.RemoveNow(first);
        ui.MoveTo(600, 500);     // off the panel
        ui.MoveTo(210, 10);      // back, onto the other child
        // The exit must reach the panel though the child that brought the pointer in is gone. A
        // lost exit would also swallow the second enter, and a repeated one would show as an extra
        // entry.
        Assert.Equal(new[] { "panel:enter", "panel:exit", "panel:enter" }, log.log.Where(e => e.StartsWith("panel:", StringComparison.Ordinal) && !e.Contains("drag", StringComparison.Ordinal)).ToArray());
    }
}
