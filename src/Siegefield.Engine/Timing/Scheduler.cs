using System.Collections;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Timing;

/// <summary>A handle on a timed sequence: good for asking after it and stopping it for as long as anyone keeps it.</summary>
public readonly struct Coroutine
{
    private readonly SequenceRun? run;
    // The run's serial when this handle was made: runs are kept and reused once over.
    private readonly int serial;

    internal Coroutine(SequenceRun run)
    {
        this.run = run;
        serial = run.Serial;
    }

    /// <summary>Ran to its end, was stopped, or its object is gone.</summary>
    public bool Finished => run is null || run.Serial != serial || run.Finished;

    internal void Stop()
    {
        if (run is not null && run.Serial == serial)
            run.Stopped = true;
    }
}

/// <summary>The scheduler's record of one running sequence, reused for the next one once over.</summary>
internal sealed class SequenceRun
{
    public GameObject? Owner;
    // The owner's life when the sequence started: a reused object's new life does not carry it on.
    private int ownerLife;
    public IEnumerator? Routine;
    public double ResumeAt;
    public long YieldedFrame;
    public bool AtEndOfFrame;
    public bool Stopped;
    public int Serial;

    public void Begin(GameObject? owner, IEnumerator routine)
    {
        Owner = owner;
        ownerLife = owner?.Life ?? 0;
        Routine = routine;
        ResumeAt = 0;
        YieldedFrame = 0;
        AtEndOfFrame = false;
        Stopped = false;
    }

    public bool OwnerGone => Owner is not null && (Owner.IsRemoved || Owner.Life != ownerLife);

    public bool Finished => Stopped || OwnerGone;

    /// <summary>Over: it lets go of what it ran, and handles on it read as finished.</summary>
    public void End()
    {
        Owner = null;
        Routine = null;
        Stopped = true;
        Serial++;
    }
}

/// <summary>
/// Runs timed sequences and repeated calls on the game clock. Sequences of a removed object stop;
/// a sequence never resumes in the frame in which it yielded, except for the end-of-frame wait.
/// </summary>
public sealed class Scheduler
{
    // Waits are compared with a little slack so that 30 frames of 1/60 s make a full 0.5 s wait.
    private const double Slack = 1e-6;

    private readonly Clock clock;
    private readonly List<SequenceRun> running = new();
    // Runs that are over, for the next sequences: starting one (a shot, a death) makes no garbage.
    private readonly Stack<SequenceRun> spareRuns = new();
    private int runsMade;
    private readonly List<RepeatedCall> repeats = new();
    private readonly List<TimedRemoval> removals = new();
    private readonly Action<GameObject> remove;

    // An object to remove once a time is reached: no closure and no call record per effect or arrow.
    // Only the life it was asked for: a reused object's next life is not cut short by it.
    private readonly record struct TimedRemoval(GameObject Target, int Life, double At);

    // Runs made with the scheduler, enough for the sequences of a busy fight (shots, deaths, summonings).
    private const int FirstRuns = 64;

    internal Scheduler(Clock clock, Action<GameObject> remove)
    {
        this.clock = clock;
        this.remove = remove;
        KeepRuns(FirstRuns);
    }

    public int RunningCount => running.Count;

    public Coroutine Start(GameObject? owner, IEnumerator routine)
    {
        if (!spareRuns.TryPop(out var co))
        {
            co = new SequenceRun();
            // Room to take every run back, and to run them all at once, without growing in a frame
            // that makes none.
            spareRuns.EnsureCapacity(++runsMade);
            running.EnsureCapacity(runsMade);
        }
        co.Begin(owner, routine);
        var handle = new Coroutine(co);
        Advance(co);
        if (!co.Finished)
            running.Add(co);
        else
            Recycle(co);
        return handle;
    }

    /// <summary>
    /// Makes runs ahead, while a scene is built, for this many more sequences running at once (a
    /// shot, a summoning round, a death for each figure of a crowd), so that starting them in play
    /// makes no garbage.
    /// </summary>
    public void KeepRuns(int count)
    {
        runsMade += count;
        spareRuns.EnsureCapacity(runsMade);
        running.EnsureCapacity(runsMade);
        for (int i = 0; i < count; i++)
            spareRuns.Push(new SequenceRun());
    }

    public void Stop(Coroutine co) => co.Stop();

    public void StopAll(GameObject owner)
    {
        foreach (var co in running)
            if (co.Owner == owner)
                co.Stopped = true;
        foreach (var r in repeats)
            if (r.Owner == owner)
                r.Cancelled = true;
    }

    public void Repeat(GameObject? owner, Action action, float first, float every)
        => repeats.Add(new RepeatedCall(owner, action, clock.time + first, every));

    /// <summary>Removes the object (at the end of that frame) once <paramref name="seconds"/> of game time have passed.</summary>
    internal void RemoveAfter(GameObject target, float seconds) => removals.Add(new TimedRemoval(target, target.Life, clock.time + seconds));

    /// <summary>Makes room for this many timed removals waiting at once (one for each kept copy of a template, say).</summary>
    internal void ReserveTimedRemovals(int count) => removals.EnsureCapacity(count);

    /// <summary>Resumes the sequences whose waits are over and runs the repeated calls and removals that are due.</summary>
    internal void RunTimed()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.Finished || co.AtEndOfFrame || co.YieldedFrame >= clock.frameCount)
                continue;
            if (clock.time + Slack >= co.ResumeAt)
                Advance(co);
        }

        int repeatCount = repeats.Count;
        for (int i = 0; i < repeatCount; i++)
        {
            var r = repeats[i];
            // A long frame can cross more than one period; each period still gets its call.
            while (!r.Cancelled && clock.time + Slack >= r.NextAt)
            {
                if (r.OwnerGone)
                {
                    r.Cancelled = true;
                    break;
                }
                if (r.Every > 0f)
                    r.NextAt += r.Every;
                else
                    // No period: called once, else this loop would never end.
                    r.Cancelled = true;
                r.Action();
            }
        }
        repeats.RemoveAll(static r => r.Cancelled);
        DropFinished();

        // In the order asked for; those not yet due keep their places.
        int kept = 0;
        for (int i = 0; i < removals.Count; i++)
        {
            var r = removals[i];
            if (clock.time + Slack >= r.At)
            {
                if (r.Target.Life == r.Life)
                    remove(r.Target);
            }
            else
                removals[kept++] = r;
        }
        removals.RemoveRange(kept, removals.Count - kept);
    }

    /// <summary>Resumes the sequences that wait for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.Finished || !co.AtEndOfFrame)
                continue;
            co.AtEndOfFrame = false;
            Advance(co);
            // One that waits for the end of the frame again resumes at the end of the next one.
            if (co.AtEndOfFrame)
                co.YieldedFrame = clock.frameCount;
        }
        DropFinished();
    }

    private void DropFinished()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.Finished)
                Recycle(co);
            else
                running[kept++] = co;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private void Recycle(SequenceRun co)
    {
        co.End();
        spareRuns.Push(co);
    }

    internal void Clear()
    {
        foreach (var co in running)
            Recycle(co);
        running.Clear();
        repeats.Clear();
        removals.Clear();
    }

    private void Advance(SequenceRun co)
    {
        var routine = co.Routine!;
        if (!routine.MoveNext())
        {
            co.Stopped = true;
            return;
        }
        co.YieldedFrame = clock.frameCount;
        switch (routine.Current)
        {
            case WaitSeconds w:
                co.ResumeAt = clock.time + w.Seconds;
                break;
            case WaitEndOfFrame:
                co.AtEndOfFrame = true;
                break;
            default:
                co.ResumeAt = clock.time;
                break;
        }
    }

    private sealed class RepeatedCall
    {
        public RepeatedCall(GameObject? owner, Action action, double nextAt, float every)
        {
            Owner = owner;
            ownerLife = owner?.Life ?? 0;
            Action = action;
            NextAt = nextAt;
            Every = every;
        }

        public GameObject? Owner { get; }
        private readonly int ownerLife;
        public bool OwnerGone => Owner is not null && (Owner.IsRemoved || Owner.Life != ownerLife);
        public Action Action { get; }
        public double NextAt;
        public float Every { get; }
        public bool Cancelled;
    }
}
