/*
 * Pins down when the engine calls each step of a component's life: creation, start, update, late
 * update and removal, together with coroutines, subsystems and the world's frame events. Probes
 * write "name.step" entries to a shared EventLog, and each test compares that log with an exact
 * list after stepping the world. Take empties the log as it reads, so each later comparison covers
 * only what happened since. The cases differ in how an object comes into the world: built, loaded,
 * spawned during a frame or hidden at first.
 */
using System.Collections;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Build and LoadScene must behave alike, so both run the same fill function.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_built_scene_runs_creation_steps_after_the_whole_scene_exists_in_scene_order(bool loadScene)
    {
        var log = new EventLog();
        GameObject? foundLater = null;
        int createdDuringBuild = -1;
        void Fill(World w)
        {
            // The first object looks for the third in its creation step, which can succeed only if
            // creation waits until the whole scene is filled in.
            w.CreateObject("first").Add(new Probe { log = log, onCreate = p => foundLater = p.Find("third") });
            w.CreateObject("second").Add(new Probe { log = log });
            w.CreateObject("third").Add(new Probe { log = log });
            // Read while the fill function is still running: anything but zero would mean a
            // creation step ran too early.
            createdDuringBuild = log.Entries.Count;
        }

        World world;
        if (loadScene)
        {
            var scenes = new SceneRegistry();
            scenes.Register("field", Fill);
            world = new World(scenes);
            world.LoadScene("field");
        }
        else
        {
            world = new World();
            world.Build(Fill);
        }

        Assert.Equal(0, createdDuringBuild);
        Assert.Equal(["first.create", "second.create", "third.create"], log.Take());
        Assert.Same(world.Find("third"), foundLater);
    }

    /// <summary>
    /// Object a takes part in each stage, while b shows that a stage finishes for all objects
    /// before the next begins: both starts come before either update.
    /// </summary>
    [Fact]
    public void One_frame_runs_its_steps_in_engine_order()
    {
        var log = new EventLog();
        var world = new World();
        world.Build(w =>
        {
            var a = w.CreateObject("a");
            a.Add(new Probe
            {
                log = log,
                onCreate = p => p.StartCoroutine(Timed(log)),
                onUpdate = p =>
                {
                    if (p.updates > 1)
                        return;
                    p.StartCoroutine(AtEndOfFrame(log));
                    // Removal waits for the end of the frame: a still ticks, runs its late step
                    // and resumes both coroutines before "a.removed" is logged.
                    p.Remove(p.gameObject);
                },
            });
            a.Add(new TickProbe { log = log });
            w.CreateObject("b").Add(new Probe { log = log });
        });
        world.BeforeFrame += () => log.Add("before");
        world.AfterFrame += () => log.Add("after");
        foreach (var point in Enum.GetValues<FramePoint>())
            world.AddSubsystem(new LoggingSubsystem(point, log));
        // Drops the creation entries written by Build, leaving just the frame itself.
        log.Clear();

        world.Step(Worlds.Frame);

        // The ticking components run after every after-update subsystem, whenever it joined.
        Assert.Equal(
            ["FrameStart", "before", "a.start", "b.start", "BeforeUpdate", "a.update", "b.update", "AfterUpdate", "a.tick",
             "a.late", "b.late", "a.timed", "a.endOfFrame", "a.removed", "FrameEnd", "after"],
            log.Take());
    }

    /// <summary>
    /// The factory runs only when the world has no such subsystem yet. Two worlds make two, and
    /// asking again, even after a scene load, makes no more.
    /// </summary>
    [Fact]
    public void A_subsystem_asked_for_is_made_once_per_world_runs_at_its_point_and_outlives_scene_loads()
    {
        var log = new EventLog();
        var scenes = new SceneRegistry();
        scenes.Register("field", _ => { });
        var world = new World(scenes);
        int made = 0;
        LoggingSubsystem Make(World w)
        {
            made++;
            return new LoggingSubsystem(FramePoint.AfterUpdate, log);
        }

        var subsystem = world.Subsystem(Make);
        Assert.Same(subsystem, world.Subsystem(Make));
        Assert.NotSame(subsystem, new World().Subsystem(Make));
        Assert.Equal(2, made);

        world.Step(Worlds.Frame);
        world.LoadScene("field");
        world.Step(Worlds.Frame);
        // Loading a scene tells the subsystem through SceneCleared but keeps it, so it runs again
        // in the next frame. The second world is not stepped and logs nothing.
        Assert.Equal(["AfterUpdate", "AfterUpdate.cleared", "AfterUpdate"], log.Take());
        Assert.Same(subsystem, world.Subsystem(Make));
        Assert.Equal(2, made);
    }

    [RunsAfter]
    private sealed class LoggingSubsystem(FramePoint point, EventLog log) : IFrameSubsystem
    {
        public FramePoint RunsAt => point;

        public void RunFrame(Clock time) => log.Add(point.ToString());

        public void SceneCleared() => log.Add(point + ".cleared");
    }

    /// <summary>
    /// Started in a's creation step, it gets past its yield in the first frame, after the late
    /// steps.
    /// </summary>
    private static IEnumerator Timed(EventLog log)
    {
        yield return null;
        log.Add("a.timed");
    }

    /// <summary>
    /// Started in a's update, it resumes in that same frame, after the ordinary coroutines and
    /// before removals.
    /// </summary>
    private static IEnumerator AtEndOfFrame(EventLog log)
    {
        yield return Wait.EndOfFrame;
        log.Add("a.endOfFrame");
    }

    /// <summary>
    /// Copying a template and building by hand must give the same order. The template's own probe
    /// writes nothing; only the copy is created.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_made_in_a_per_frame_step_is_created_at_once_and_starts_next_frame(bool fromTemplate)
    {
        var log = new EventLog();
        var template = GameObject.Template("kid");
        template.Add(new Probe { log = log });
        var world = new World();
        world.Build(w => w.CreateObject("spawner").Add(new Probe
        {
            log = log,
            onUpdate = p =>
            {
                // The probe counts an update before it calls the hook, so 1 means the first one
                // and a single kid is made.
                if (p.updates != 1)
                    return;
                if (fromTemplate)
                    p.Instantiate(template);
                else
                    p.World.CreateObject("kid").Add(new Probe { log = log });
                // Written right after the kid is made, so "kid.create" ahead of it proves creation
                // happens inside the call.
                log.Add("spawned");
            },
        }));
        world.Step(Worlds.Frame);
        Assert.Equal(["spawner.create", "spawner.start", "spawner.update", "kid.create", "spawned", "spawner.late"], log.Take());

        world.Step(Worlds.Frame);
        Assert.Equal(["kid.start", "spawner.update", "kid.update", "spawner.late", "kid.late"], log.Take());
    }

    /// <summary>
    /// The kid appears while starts are being run, yet it must not join that round: its creation is
    /// all the first frame shows. The spawner has no log, so only the kid's steps are compared.
    /// </summary>
    [Fact]
    public void An_object_made_in_a_start_step_starts_in_the_next_frame()
    {
        var log = new EventLog();
        var world = new World();
        world.Build(w => w.CreateObject("spawner").Add(new Probe
        {
            onStart = p => p.World.CreateObject("kid").Add(new Probe { log = log }),
        }));

        world.Step(Worlds.Frame);
        Assert.Equal(["kid.create"], log.Take());
        world.Step(Worlds.Frame);
        Assert.Equal(["kid.start", "kid.update", "kid.late"], log.Take());
    }

    /// <summary>
    /// Ways for an object to be hidden before its creation step has run; the last differs from the
    /// third only in how it comes to be shown.
    /// </summary>
    public enum Hidden { InScene, HiddenTemplate, UnderHiddenParent, MovedOutFromHiddenParent }

    [Theory]
    [InlineData(Hidden.InScene)]
    [InlineData(Hidden.HiddenTemplate)]
    [InlineData(Hidden.UnderHiddenParent)]
    [InlineData(Hidden.MovedOutFromHiddenParent)]
    public void A_hidden_object_is_created_only_when_first_shown(Hidden how)
    {
        var log = new EventLog();
        var world = new World();
        GameObject h = null!, toShow = null!;
        world.Build(w =>
        {
            // This case leaves the built scene empty; its object is instantiated from a hidden
            // template below.
            if (how == Hidden.HiddenTemplate)
                return;
            h = w.CreateObject("h");
            h.Add(new Probe { log = log });
            toShow = h;
            if (how != Hidden.InScene)
            {
                toShow = w.CreateObject("camp");
                h.transform.SetParent(toShow.transform);
            }
            // Hidden before Build ends, so the creation step has not had its chance yet.
            toShow.SetActive(false);
        });
        if (how == Hidden.HiddenTemplate)
        {
            var template = GameObject.Template("h");
            template.Add(new Probe { log = log });
            template.SetActive(false);
            h = toShow = world.Instantiate(template);
        }
        var probe = h.GetComponent<Probe>()!;

        world.Steps(3);
        Assert.Empty(log.Take());

        // Leaving the hidden parent shows the object without touching its own flag, and must count
        // as a first showing just as SetActive does.
        if (how == Hidden.MovedOutFromHiddenParent)
            h.transform.SetParent(null);
        else
            toShow.SetActive(true);
        Assert.Equal(["h.create"], log.Take());
        world.Step(Worlds.Frame);
        Assert.Equal(["h.start", "h.update", "h.late"], log.Take());

        // Creation and start happen once in an object's life: after hiding and showing again, only
        // the per-frame steps return.
        h.SetActive(false);
        h.SetActive(true);
        world.Step(Worlds.Frame);
        Assert.Equal(1, probe.creations);
        Assert.Equal(["h.update", "h.late"], log.Take());
    }

    /// <summary>
    /// Hiding the object and disabling the behaviour are separate switches, tried one at a time.
    /// The four frames missed in between are not made up: the count goes from 1 to 2.
    /// </summary>
    [Fact]
    public void A_hidden_object_runs_no_steps_and_a_disabled_behaviour_no_per_frame_steps()
    {
        var (world, probe) = Worlds.WithProbe();
        world.Step(Worlds.Frame);

        probe.gameObject.SetActive(false);
        world.Steps(2);
        Assert.Equal(1, probe.updates);

        probe.gameObject.SetActive(true);
        probe.enabled = false;
        world.Steps(2);
        Assert.Equal(1, probe.updates);

        probe.enabled = true;
        world.Step(Worlds.Frame);
        Assert.Equal(2, probe.updates);
    }
}
