/*
 * Steps a World by fixed frame lengths and checks its two clocks. The game clock follows
 * timeScale, while the unscaled clock and the frame count advance on each step, paused or not. A
 * scale set between steps takes effect with the next Step.
 */
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Timing;

public class ClockTests
{
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 60f, 0.5f)]
    [InlineData(0.1f, 2f)]
    [InlineData(0.02f, 0f)]
    public void Game_time_is_scaled_frame_time_and_run_time_keeps_going(float frame, float scale)
    {
        var world = new World();
        world.Time.timeScale = scale;

        for (int i = 0; i < 10; i++)
            world.Step(frame);

        // The deltas describe the last step alone, the totals all ten. A frame of 0.1 at scale 2
        // gives deltaTime 0.2, time 2.0 and unscaledTime 1.0.
        Assert.Equal(frame * scale, world.Time.deltaTime, 6);
        Assert.Equal(frame, world.Time.unscaledDeltaTime, 6);
        Assert.Equal(10.0 * frame * scale, world.Time.time, 5);
        Assert.Equal(10.0 * frame, world.Time.unscaledTime, 5);
        Assert.Equal(10, world.Time.frameCount);
    }

    [Fact]
    public void Pausing_stops_game_time_mid_game_and_resuming_picks_it_up()
    {
        var world = new World();
        world.Step(0.1f);

        world.Time.timeScale = 0f;
        world.Step(0.1f);
        Assert.Equal(0f, world.Time.deltaTime);
        Assert.Equal(0.1, world.Time.time, 6);
        Assert.Equal(0.2, world.Time.unscaledTime, 6);

        world.Time.timeScale = 1f;
        world.Step(0.1f);
        // 0.1 + 0 + 0.1: the paused step is not made up for afterwards.
        Assert.Equal(0.2, world.Time.time, 6);
    }

    [Fact]
    public void A_negative_time_scale_reads_as_paused()
    {
        var world = new World();
        world.Time.timeScale = -1f;
        world.Step(0.1f);

        // The scale reads back as 0 instead of -1, so game time cannot run backwards.
        Assert.Equal(0f, world.Time.timeScale);
        Assert.Equal(0.0, world.Time.time);
    }
}
