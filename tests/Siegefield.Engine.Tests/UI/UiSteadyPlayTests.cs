using System.Numerics;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

public class UiSteadyPlayTests
{
    /// <summary>
    /// A battle screen in play: a laid-out roster of buttons under a fading panel, a slider being
    /// dragged, the pointer sweeping across buttons and the game asking whether it is over the
    /// interface. Once warmed up, a frame of all that allocates nothing.
    /// </summary>
    [Fact]
    public void Events_layout_and_hit_tests_allocate_nothing_once_warmed_up()
    {
        var ui = new UiKit(1920, 1080);
        var screen = ui.Panel("battle screen", 0, 0, 1280, 720);
        screen.Add(new PanelOpacity { alpha = 0.9f });
        var roster = ui.ImagePanel("roster", 240, 600, 800, 110, screen);
        roster.Add(new HorizontalLayoutGroup { spacing = 8, padding = Padding.All(6), childWidth = 90, fitHeight = true });
        int clicks = 0;
        for (int i = 0; i < 8; i++)
        {
            var unit = ui.ImagePanel($"unit {i}", 0, 0, 90, 90, roster);
            unit.Add(new Button()).onClick.Add(() => clicks++);
            ui.Panel("price", 0, 70, 90, 20, unit).Add(new Text { text = "150" });
        }
        var zoom = ui.Panel("zoom", 1000, 300, 200, 20, screen).Add(new Slider { showHandle = true });
        var events = ui.Events;
        var input = ui.World.Input;

        void Play(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Sweep along the roster, clicking every few frames, then drag the zoom slider.
                float x = 250 + f % 60 * 13;
                input.MovePointer(x * 1.5f, 1080 - 650 * 1.5f);
                if (f % 5 == 0)
                    input.PressButton(0);
                else if (f % 5 == 2)
                    input.ReleaseButton(0);
                events.IsPointerOverWidget();
                ui.World.Step(UiKit.Frame);
            }
            input.MovePointer(1010 * 1.5f, 1080 - 310 * 1.5f);
            input.PressButton(0);
            ui.World.Step(UiKit.Frame);
            for (int f = 0; f < 20; f++)
            {
                input.MovePointer((1010 + f * 9) * 1.5f, 1080 - 310 * 1.5f);
                ui.World.Step(UiKit.Frame);
            }
            input.ReleaseButton(0);
            ui.World.Step(UiKit.Frame);
        }

        Play(120);
        int warmClicks = clicks;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(clicks > warmClicks);
        Assert.True(zoom.value > 0.8f);
    }
}
