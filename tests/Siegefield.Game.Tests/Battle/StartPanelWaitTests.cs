using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

/// <summary>The waves of a real battle keep to game time, however long the player reads the start panel first.</summary>
public class StartPanelWaitTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Game times (since the start) at which each enemy came out in the first 60 s of the first battle.</summary>
    private static List<double> EnemiesOut(float secondsOnStartPanel)
    {
        var world = new World(SceneCatalog.Create(), seed: 3);
        world.LoadScene("level1");
        world.Step(Frame);
        for (int i = 0; i < (int)MathF.Round(secondsOnStartPanel / Frame); i++)
            world.Step(Frame);
        var start = UiEvents.Of(world).WidgetCentre("Start button")!.Value;
        world.Input.MovePointer(start.X, world.Screen.height - start.Y);
        world.Input.PressButton(0);
        world.Step(Frame);
        world.Input.ReleaseButton(0);
        double startedAt = world.Time.time;

        var times = new List<double>();
        int seen = 0;
        while (world.Time.time - startedAt < 60)
        {
            world.Step(Frame);
            // Nobody fights the enemies here: they come out and march on the castle.
            for (int now = world.CountWithTag(Tags.Enemy) + BattleState.Of(world).enemiesKilled; seen < now; seen++)
                times.Add(Math.Round(world.Time.time - startedAt, 2));
        }
        return times;
    }

    [Fact]
    public void Reading_the_start_panel_for_20_seconds_brings_the_same_enemies_at_the_same_times()
    {
        var atOnce = EnemiesOut(0f);
        var afterReading = EnemiesOut(20f);

        Assert.True(atOnce.Count >= 5, $"only {atOnce.Count} enemies in a minute");
        Assert.Equal(atOnce, afterReading);
    }
}
