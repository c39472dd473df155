/*
 * Runs coroutines and repeated calls in a World frame by frame and checks on which frame each one
 * resumes. Parts notes the frame count at its start and after each wait, so the expected lists
 * read as frame numbers, with 0 meaning before the first step. Waits in seconds run on game time
 * and stop while paused; a null wait lasts one frame even then. Sequences and repeated calls
 * belong to the probe that started them and end with its removal.
 */
using System.Collections;
using Siegefield.Engine.Core;
using Siegefield.Engine.Tests.Core;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Tests.Timing;

public class SchedulerTests
{
    /// <summary>Notes the frame on which each part of a sequence ran.</summary>
    private static IEnumerator Parts(World world, List<long> frames, params object?[] waits)
    {
        frames.Add(world.Time.frameCount);
        foreach (var wait in waits)
        {
            yield return wait;
            frames.Add(world.Time.frameCount);
        }
    }

    [Fact]
    public void The_first_part_runs_at_once()
    {
        var (world, probe) = Worlds.WithProbe();
        var frames = new List<long>();

        // No step has been made yet, so the noted frame 0 proves that StartCoroutine itself ran
        // the first part.
        var co = probe.StartCoroutine(Parts(world, frames, Wait.Seconds(1)));

        Assert.Equal([0L], frames);
        Assert.False(co.Finished);
        // Without waits the iterator runs to its end inside the call, so it comes back already
        // finished.
        var done = probe.StartCoroutine(Parts(world, frames));
        Assert.True(done.Finished);
    }

    /// <summary>
    /// The expected frame is seconds divided by frame length, rounded up, and at least 1: 0.5 s at
    /// 1/60 gives 30, while 0.01 s and 0 s both give 1. Cases such as 0.7 s at 0.1 guard against
    /// float sums landing just short and costing an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.1f, 1f / 30f, 3)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.7f, 0.1f, 7)]
    [InlineData(2f, 1f / 144f, 288)]
    [InlineData(0.01f, 1f / 60f, 1)]
    [InlineData(0f, 1f / 60f, 1)]
    public void A_wait_of_seconds_resumes_on_the_frame_that_completes_it(float seconds, float frame, int expectedFrame)
    {
        var (world, probe) = Worlds.WithProbe();
        var frames = new List<long>();
        probe.StartCoroutine(Parts(world, frames, Wait.Seconds(seconds)));

        // The two spare steps let a late resume be noted, so the failure shows the wrong frame and
        // not just a missing one.
        world.Steps(expectedFrame + 2, frame);

        Assert.Equal([0L, expectedFrame], frames);
    }

    [Fact]
    public void A_wait_started_mid_game_counts_from_then_and_never_resumes_in_its_own_frame()
    {
        var frames = new List<long>();
        var (world, probe) = Worlds.WithProbe();
        world.Steps(10);
        probe.onUpdate = p =>
        {
            // Starts once, within the update of frame 11. The zero wait ends on 12, half a second
            // is 30 frames and ends on 42, and the two nulls give 43 and 44.
            if (p.updates == 11)
                p.StartCoroutine(Parts(p.World, frames, Wait.Seconds(0), Wait.Seconds(0.5f), null, null));
        };

        world.Steps(50);

        Assert.Equal([11L, 12, 42, 43, 44], frames);
    }

    [Fact]
    public void Waits_do_not_elapse_while_the_game_is_paused()
    {
        var (world, probe) = Worlds.WithProbe();
        var frames = new List<long>();
        probe.StartCoroutine(Parts(world, frames, Wait.Seconds(0.5f)));
        // 20 of the 30 frames needed pass here. The 100 paused ones do not count, so the last 10
        // end the wait at 20 + 100 + 10 = 130.
        world.Steps(20);

        world.Time.timeScale = 0f;
        world.Steps(100);
        Assert.Equal([0L], frames);

        world.Time.timeScale = 1f;
        world.Steps(15);
        Assert.Equal([0L, 130], frames);
    }

    [Fact]
    public void A_null_wait_resumes_on_each_following_frame_even_when_paused()
    {
        var (world, probe) = Worlds.WithProbe();
        var frames = new List<long>();
        world.Time.timeScale = 0f;
        probe.StartCoroutine(Parts(world, frames, null, null, null));

        world.Steps(5);

        Assert.Equal([0L, 1, 2, 3], frames);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_late_steps_and_before_removals_each_frame()
    {
        var log = new EventLog();
        var (world, probe) = Worlds.WithProbe("a", log);
        probe.onUpdate = p =>
        {
            if (p.updates == 1)
            {
                // Both start in the first update. The removal falls due one frame later, so the
                // sequence still resumes in frame 2, ahead of a.removed, and the two steps after
                // that log nothing.
                p.StartCoroutine(EveryEndOfFrame(p, log));
                p.Remove(p.gameObject, Worlds.Frame);
            }
        };
        // Drops whatever setting up the probe logged, so the list below starts with the first
        // step.
        log.Clear();

        world.Steps(4);

        Assert.Equal(
            ["a.start", "a.update", "a.late", "eof:present",
             "a.update", "a.late", "eof:present", "a.removed"],
            log.Take());
    }

    /// <summary>
    /// Has no end of its own; it stops only because its owner is removed. It logs whether the
    /// object is still present at each resume.
    /// </summary>
    private static IEnumerator EveryEndOfFrame(Probe p, EventLog log)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            log.Add(p.gameObject.Present() ? "eof:present" : "eof:missing");
        }
    }

    [Fact]
    public void A_repeated_call_comes_first_after_its_delay_then_every_period()
    {
        var (world, probe) = Worlds.WithProbe();
        var frames = new List<long>();
        probe.InvokeRepeating(() => frames.Add(world.Time.frameCount), 1f, 5f);

        world.Steps(12 * 60);

        // The first call comes after 1 s, on frame 60, and the next ones 300 frames apart. The
        // following one would be 960, beyond the 720 steps made.
        Assert.Equal([60L, 360, 660], frames);
    }

    [Fact]
    public void A_removed_objects_sequences_and_repeated_calls_stop()
    {
        var (world, probe) = Worlds.WithProbe();
        int resumes = 0, calls = 0;
        probe.StartCoroutine(Forever(() => resumes++));
        probe.InvokeRepeating(() => calls++, 0f, Worlds.Frame);
        world.Steps(3);
        int resumesBefore = resumes, callsBefore = calls;
        Assert.True(resumesBefore >= 3 && callsBefore >= 3);

        world.Remove(probe.gameObject);
        // The removal completes within this step, so the sequence resumes once more here and then
        // never again in the five steps that follow.
        world.Step(Worlds.Frame);
        world.Steps(5);

        Assert.Equal(resumesBefore + 1, resumes);
        Assert.InRange(calls, callsBefore + 1, callsBefore + 2);
        // Shows that the scheduler has let go of the entries, not merely stopped calling them.
        Assert.Equal(0, world.Scheduler.RunningCount);
    }

    [Fact]
    public void Stopping_ends_a_sequence_and_others_go_on()
    {
        var (world, probe) = Worlds.WithProbe();
        int a = 0, b = 0;
        var first = probe.StartCoroutine(Forever(() => a++));
        probe.StartCoroutine(Forever(() => b++));

        // Stopped before any step, so a keeps the 1 from its start, while b reaches 1 + 3 = 4.
        world.Scheduler.Stop(first);
        world.Steps(3);

        Assert.True(first.Finished);
        Assert.Equal(1, a);
        Assert.Equal(4, b);
    }

    /// <summary>
    /// Calls onResume before the first yield, so the count is already 1 when StartCoroutine
    /// returns.
    /// </summary>
    private static IEnumerator Forever(Action onResume)
    {
        while (true)
        {
            onResume();
            yield return null;
        }
    }
}
