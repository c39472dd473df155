using System.Collections;
using Siegefield.Engine.Core;
using Siegefield.Engine.Tests.Core;

namespace Siegefield.Engine.Tests.Timing;

/// <summary>
/// Every timed wait runs on the game clock, whatever the clock did before it started: a battle
/// whose start panel was read for 20 s, or that ran at 2x or 3x, waits as long in game time as one
/// started at once. (Run time and game time part as soon as the game is paused or sped up.)
/// </summary>
public class GameClockWaitTests
{
    public enum Timer
    {
        Sequence,
        RepeatedCall,
        TimedRemoval,
    }

    private const float Wait = 1.5f;

    // Before the wait: seconds of run time at a time scale; then the wait starts and runs at another.
    [Theory]
    [InlineData(20f, 0f, 1f)] // the start panel read for 20 s
    [InlineData(20f, 0f, 3f)]
    [InlineData(5f, 2f, 2f)] // well into a battle at 2x
    [InlineData(5f, 3f, 1f)]
    [InlineData(5f, 1f, 3f)]
    [InlineData(2f, 0.5f, 0f)] // then paused: the wait never ends
    public void A_timer_started_after_a_pause_or_at_speed_lasts_its_length_in_game_time(float before, float scaleBefore, float scaleDuring)
    {
        foreach (var timer in Enum.GetValues<Timer>())
        {
            var (world, probe) = Worlds.WithProbe();
            world.Time.timeScale = scaleBefore;
            world.Steps((int)MathF.Round(before / Worlds.Frame));
            world.Time.timeScale = scaleDuring;

            double startedAt = world.Time.time;
            double? firedAt = null;
            var target = world.CreateObject("target");
            switch (timer)
            {
                case Timer.Sequence:
                    probe.StartCoroutine(After(Wait, () => firedAt ??= world.Time.time));
                    break;
                case Timer.RepeatedCall:
                    probe.InvokeRepeating(() => firedAt ??= world.Time.time, Wait, 100f);
                    break;
                case Timer.TimedRemoval:
                    probe.Remove(target, Wait);
                    break;
            }

            // Long enough in run time for the wait at the slowest speed that runs at all, and far
            // more than enough at the fastest.
            for (int frame = 0; frame < 200 && firedAt is null; frame++)
            {
                world.Step(Worlds.Frame);
                if (timer == Timer.TimedRemoval && !target.Present())
                    firedAt = world.Time.time;
            }

            string what = $"{timer} of {Wait} s started after {before} s at {scaleBefore}x, running at {scaleDuring}x";
            if (scaleDuring == 0f)
            {
                Assert.True(firedAt is null, $"{what}: over at game time {firedAt - startedAt} though the game stood still");
                continue;
            }
            Assert.True(firedAt is not null, $"{what}: still waiting after {world.Time.time - startedAt:0.###} s of game time");
            // Over on the first frame that completes it: not a frame early, nor one late.
            double lasted = firedAt!.Value - startedAt;
            Assert.True(lasted >= Wait - 1e-4 && lasted < Wait + Worlds.Frame * scaleDuring + 1e-4, $"{what}: lasted {lasted:0.####} s of game time");
        }
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return Siegefield.Engine.Timing.Wait.Seconds(seconds);
        then();
    }
}
