/*
 * Checks when a removal takes hold: Remove at the end of the frame, RemoveNow at once, and Remove
 * with seconds after that much game time. The Scene helper builds a killer, a victim and the
 * victim's child, plays one frame and clears the log, so the first Step in a test is the killer's
 * second update, where the kill action runs. The tests then read the log, the lookups and Present
 * or Missing to see what is left.
 */
using System.Collections;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

public class RemovalTests
{
    private sealed class Scene
    {
        public readonly EventLog Log = new();
        public readonly World World = new();
        public Probe Killer = null!;
        public Probe Victim = null!;
        public Probe Child = null!;
        /// <summary>
        /// Advanced by the victim's coroutine; when it stops changing, that sequence is over.
        /// </summary>
        public int Ticks;

        /// <summary>
        /// The kill action receives the scene as an argument, because the caller's own variable is
        /// not assigned until this constructor returns.
        /// </summary>
        public Scene(Action<Scene, Probe> kill)
        {
            World.Build(w =>
            {
                Killer = w.CreateObject("killer").Add(new Probe
                {
                    log = Log,
                    onUpdate = p =>
                    {
                        if (p.updates == 2)
                            kill(this, p);
                    },
                    onLateUpdate = p =>
                    {
                        // Runs after the kill in the same frame, so the entry tells whether the
                        // victim can still be found between the kill and the end of the frame.
                        if (p.updates == 2)
                            Log.Add($"find:{(p.Find("victim") is null ? "none" : "victim")}");
                    },
                });
                var victim = w.CreateObject("victim");
                victim.tag = "Enemy";
                Victim = victim.Add(new Probe { log = Log, onStart = p => p.StartCoroutine(Tick()) });
                Child = w.CreateObject("child", victim.transform).Add(new Probe { log = Log });
            });
            World.Step(Worlds.Frame);
            Log.Clear();
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Remove_takes_effect_at_the_end_of_the_frame_for_the_object_and_its_children()
    {
        var s = new Scene((s, p) =>
        {
            p.Remove(s.Victim.gameObject);
            // A second request for the same object must change nothing: the log shows one
            // victim.removed and removals stays at 1.
            p.Remove(s.Victim.gameObject);
        });

        s.World.Step(Worlds.Frame);

        // Still there for the rest of the frame: its own steps run and lookups find it.
        Assert.Equal(
            ["killer.update", "victim.update", "child.update", "killer.late", "find:victim", "victim.late", "child.late",
             "victim.removed", "child.removed"],
            s.Log.Take());
        Assert.True(s.Victim.gameObject.Missing());
        Assert.True(s.Child.gameObject.Missing());
        Assert.True(s.Child.Missing());
        Assert.True(s.Victim.transform.Missing());
        Assert.True(s.Killer.gameObject.Present());
        Assert.Null(s.World.Find("victim"));
        Assert.Null(s.World.Find("child"));
        Assert.Null(s.World.FindWithTag("Enemy"));
        Assert.DoesNotContain(s.Victim.gameObject, s.World.Objects);
        Assert.DoesNotContain(s.Child.gameObject, s.World.Objects);

        // Read after the removal; the count must stand still for three more frames, which shows
        // that the coroutine ended with its object.
        int ticks = s.Ticks;
        s.World.Steps(3);
        // Distinct folds three frames into one pair of entries, as only the killer is left to
        // write.
        Assert.Equal(["killer.update", "killer.late"], s.Log.Take().Distinct());
        Assert.Equal(ticks, s.Ticks);
        Assert.Equal(1, s.Victim.removals);
        Assert.Equal(1, s.Child.removals);
    }

    [Fact]
    public void RemoveNow_takes_effect_at_once()
    {
        var s = new Scene((s, p) => p.World.RemoveNow(s.Victim.gameObject));

        s.World.Step(Worlds.Frame);

        // Neither victim nor child has an update here: both are gone before their turn comes in
        // this frame.
        Assert.Equal(["killer.update", "victim.removed", "child.removed", "killer.late", "find:none"], s.Log.Take());
        Assert.True(s.Child.gameObject.Missing());
        Assert.Null(s.World.Find("child"));
        Assert.Equal(1, s.Victim.removals);
    }

    [Fact]
    public void A_part_reads_missing_with_its_object_and_only_then()
    {
        var s = new Scene((s, p) => p.World.RemoveNow(s.Victim.gameObject));
        // Taken off its object, a component still reads as that object does: there, then gone.
        var taken = s.Victim.gameObject.AddComponent<Probe>();
        s.Victim.gameObject.RemoveComponent(taken);
        Assert.True(taken.Present());

        s.World.Step(Worlds.Frame);

        Assert.True(s.Victim.Missing());
        Assert.True(taken.Missing());
        Assert.True(s.Child.transform.Missing());
        Assert.True(s.Killer.transform.Present());
        // One added to an object already removed is missing from the start.
        Assert.True(s.Victim.gameObject.AddComponent<Probe>().Missing());
    }

    [Fact]
    public void Removing_a_child_alone_leaves_the_parent()
    {
        var s = new Scene((s, p) => p.Remove(s.Child.gameObject));

        s.World.Step(Worlds.Frame);

        Assert.True(s.Child.gameObject.Missing());
        Assert.True(s.Victim.gameObject.Present());
        // The child must leave its parent's list, not just read as missing.
        Assert.Equal(0, s.Victim.transform.childCount);
        Assert.Same(s.Victim.gameObject, s.World.Find("victim"));
    }

    /// <summary>
    /// Each case pairs a delay with the frame that ends it: at 60 frames a second, 0.5 s is frame
    /// 30, and 0 s still waits for the end of frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0f, 1)]
    public void Remove_after_seconds_waits_that_much_game_time(float seconds, int removedOnFrame)
    {
        var (world, probe) = Worlds.WithProbe();
        probe.Remove(probe.gameObject, seconds);

        // For 0.5 s this plays 29 frames, which the object must survive; for 0 s it plays none.
        world.Steps(removedOnFrame - 1);
        Assert.True(probe.gameObject.Present());
        world.Step(Worlds.Frame);
        Assert.True(probe.gameObject.Missing());
        Assert.Equal(1, probe.removals);
    }

    [Fact]
    public void Remove_after_seconds_does_not_count_paused_time()
    {
        var (world, probe) = Worlds.WithProbe();
        probe.Remove(probe.gameObject, 0.5f);
        // Half of the 30 frames that make 0.5 s. The 100 paused frames add nothing, so 14 more
        // leave the object standing and the one after them removes it.
        world.Steps(15);

        world.Time.timeScale = 0f;
        world.Steps(100);
        Assert.True(probe.gameObject.Present());

        world.Time.timeScale = 1f;
        world.Steps(14);
        Assert.True(probe.gameObject.Present());
        world.Step(Worlds.Frame);
        Assert.True(probe.gameObject.Missing());
    }

    [Fact]
    public void Stopping_an_objects_sequences_keeps_its_timed_removal()
    {
        var (world, probe) = Worlds.WithProbe();
        probe.Remove(probe.gameObject, 0.1f);
        // If the timed removal were held among the object's own coroutines, this call would cancel
        // it.
        probe.StopAllCoroutines();

        // Six frames of 1/60 s make up the 0.1 s.
        world.Steps(6);

        Assert.True(probe.gameObject.Missing());
    }
}
