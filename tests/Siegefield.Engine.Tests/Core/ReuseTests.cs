using System.Collections;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

public class ReuseTests
{
    /// <summary>
    /// Holds the kinds of field that reuse has to treat differently: a plain value, an array, a
    /// reference to a part of the same copy, and non-serialized state that goes back to its
    /// default.
    /// </summary>
    private sealed class Quiver : Behaviour
    {
        public int arrows = 3;
        public float[] weights = { 1f, 2f };
        /// <summary>
        /// Points at the template's own child; in a copy it must point at that copy's child.
        /// </summary>
        public Transform? feather;

        [NonSerialized] public int shot;
        [NonSerialized] public string? note;
        [NonSerialized] public int ticks;

        public IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    // Run-time state its constructor makes: a kept copy could not start with an empty one of its own.
    private sealed class Satchel : Behaviour
    {
        [NonSerialized] public List<int> items = new();
    }

    /// <summary>
    /// Builds a root with two components and one hidden child. The test for changed copies relies
    /// on exactly these counts.
    /// </summary>
    private static GameObject Arrow(EventLog log)
    {
        var t = GameObject.Template("arrow");
        t.tag = "Shot";
        t.Add(new Probe { log = log });
        var q = t.Add(new Quiver());
        var feather = GameObject.Template("feather");
        feather.transform.SetParent(t.transform, keepWorldPlacement: false);
        feather.transform.LocalPosition = new System.Numerics.Vector3(0, 0, -1);
        feather.SetActive(false);
        q.feather = feather.transform;
        t.ReuseCopies = true;
        return t;
    }

    [Fact]
    public void A_kept_copy_lives_again_as_a_fresh_copy_would()
    {
        var log = new EventLog();
        var template = Arrow(log);
        var world = new World();
        var first = world.Instantiate(template);
        world.Step(Worlds.Frame);
        var q1 = first.GetComponent<Quiver>()!;
        // A busy first life: everything a fresh copy must not inherit.
        q1.StartCoroutine(q1.Tick());
        // One second is 60 frames, well inside the 90 played at the end, so a leftover of this
        // timer would show there.
        world.Remove(first, 1f);
        first.name = "renamed";
        first.tag = "Other";
        q1.arrows = 99;
        q1.weights[0] = 50f;
        q1.shot = 7;
        q1.note = "spent";
        q1.enabled = false;
        first.transform.GetChild(0).gameObject.SetActive(true);
        first.transform.GetChild(0).LocalPosition = new System.Numerics.Vector3(5, 5, 5);
        first.transform.LocalPosition = new System.Numerics.Vector3(9, 9, 9);
        world.Step(Worlds.Frame);
        // Proves that the coroutine ran in the first life; without this, the later check for 0
        // ticks would mean nothing.
        Assert.True(q1.ticks > 0);
        world.RemoveNow(first);
        // It rests a whole frame first.
        world.Step(Worlds.Frame);
        world.Step(Worlds.Frame);
        log.Clear();

        var second = world.Instantiate(template);
        // The same object comes back, so the checks that follow are about resetting it and not
        // about a new copy.
        Assert.Same(first, second);
        var q2 = second.GetComponent<Quiver>()!;
        Assert.Equal(("arrow", "Shot", 3, 0, (string?)null, true), (second.name, second.tag, q2.arrows, q2.shot, q2.note, q2.enabled));
        // The 50 written in the first life must be gone, and the array must not be the template's
        // own, or a write in one copy would reach all later ones.
        Assert.Equal(new[] { 1f, 2f }, q2.weights);
        Assert.NotSame(template.GetComponent<Quiver>()!.weights, q2.weights);
        Assert.Same(second.transform.GetChild(0), q2.feather);
        Assert.False(second.transform.GetChild(0).gameObject.activeSelf);
        // The root is back at the origin, so the child's world position equals its local offset.
        Assert.Equal(new System.Numerics.Vector3(0, 0, -1), second.transform.GetChild(0).position);
        Assert.Equal(System.Numerics.Vector3.Zero, second.transform.position);

        for (int i = 0; i < 90; i++)
            world.Step(Worlds.Frame);
        // Created and started again, stepped once a frame; the first life's sequence and its
        // timed removal (due after a second) are over with that life.
        Assert.Equal(new[] { "arrow.create", "arrow.start", "arrow.update" }, log.Entries.Distinct().Take(3));
        // One update a frame; a behaviour entered twice in the world's lists would give 180.
        Assert.Equal(90, log.Entries.Count(e => e == "arrow.update"));
        // (The same behaviour: a sequence of the first life still running would count here.)
        Assert.Equal(0, q2.ticks);
        Assert.True(second.Shown);
        // Found once, under its fresh name and tag only.
        Assert.Same(second, world.Find("arrow"));
        Assert.Null(world.Find("renamed"));
        Assert.Single(world.FindAllWithTag("Shot"));
        Assert.Empty(world.FindAllWithTag("Other"));
        Assert.Single(world.Objects, o => o == second);
        Assert.Single(world.Behaviours, b => b == q2);
    }

    /// <summary>
    /// The label names the case and is the message of the last assertion; the action alters a
    /// living copy so that it differs from its template.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> ChangedMakeUps => new()
    {
        { "a part taken off", o => o.World!.RemoveNow(o.transform.GetChild(0).gameObject) },
        { "a component added", o => o.AddComponent<Quiver>() },
        { "a component whose constructor makes run-time state", o => o.AddComponent<Satchel>() },
    };

    [Theory]
    [MemberData(nameof(ChangedMakeUps))]
    public void A_copy_that_is_no_longer_like_its_template_is_let_go(string change, Action<GameObject> makeOver)
    {
        var template = Arrow(new EventLog());
        var world = new World();
        var first = world.Instantiate(template);
        world.Step(Worlds.Frame);
        makeOver(first);
        world.Remove(first);
        // Enough frames for an unchanged copy to become ready again, so a different object below
        // means that this one was let go.
        for (int i = 0; i < 3; i++)
            world.Step(Worlds.Frame);

        var second = world.Instantiate(template);
        Assert.NotSame(first, second);
        Assert.True(second.Components.Count == 2 && second.transform.childCount == 1, change);
    }

    [Fact]
    public void A_kept_copy_removed_with_what_it_was_stuck_in_comes_back_on_its_own()
    {
        var template = Arrow(new EventLog());
        var world = new World();
        var target = world.CreateObject("target");
        var arrow = world.Instantiate(template);
        // The arrow hangs under the target when that is removed, so it goes as a child and not by
        // a request of its own.
        arrow.transform.SetParent(target.transform, keepWorldPlacement: true);
        world.Step(Worlds.Frame);
        world.Remove(target);
        for (int i = 0; i < 3; i++)
            world.Step(Worlds.Frame);

        var again = world.Instantiate(template);
        Assert.Same(arrow, again);
        Assert.Null(again.transform.parent);
        Assert.True(again.Shown);
        // Reuse must also leave no trace of the arrow in the removed parent's child list.
        Assert.Equal(0, target.transform.childCount);
    }

    // A soldier of the field in small: it walks, touches, is walked round, and goes after half a second.
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Sets the timer anew in each life, so a reused copy goes away again only if its start
        /// step runs again.
        /// </summary>
        protected internal override void OnStart() => Remove(gameObject, 0.5f);

        protected internal override void OnUpdate() => transform.LocalPosition += new System.Numerics.Vector3(0, 0, Time.deltaTime);
    }

    private static GameObject WalkerTemplate()
    {
        var t = GameObject.Template("walker");
        t.tag = "Walker";
        t.Add(new Walker());
        // The body, the colliders and the agent make the allocation check cover physics and
        // navigation as well as the copies themselves.
        t.Add(new Siegefield.Engine.Physics.Rigidbody { isKinematic = true });
        t.Add(new Siegefield.Engine.Physics.SphereCollider { isTrigger = true, radius = 0.3f });
        t.Add(new Siegefield.Engine.Navigation.NavAgent { radius = 0.4f, speed = 2f });
        var part = GameObject.Template("part");
        part.transform.SetParent(t.transform, keepWorldPlacement: false);
        part.Add(new Siegefield.Engine.Physics.SphereCollider { radius = 0.2f });
        t.ReuseCopies = true;
        return t;
    }

    [Fact]
    public void Copies_kept_ahead_can_all_come_and_go_at_once_without_garbage()
    {
        const int Copies = 400;
        var template = WalkerTemplate();
        var world = new World();
        world.Build(w =>
        {
            w.CreateObject("ground").Add(new Siegefield.Engine.Physics.GroundPlane());
            w.KeepCopies(template, Copies);
        });
        // Two small rounds first, so that only the lists can still grow in the big one.
        Round(world, template, 4);
        Round(world, template, 4);

        // Big rounds until one that the runtime's own work left alone, which must make nothing.
        var rounds = new List<string>();
        for (int round = 0; round < MostRounds; round++)
        {
            long allocated;
            bool touched;
            int all;
            using (ThreadAllocations.WithoutCollections())
            {
                var measured = ThreadAllocations.Start();
                all = Round(world, template, Copies);
                allocated = measured.Bytes;
                touched = measured.RuntimeTouched;
            }
            Assert.Equal(Copies, all);
            rounds.Add(touched ? $"{allocated} (the runtime compiled or collected)" : allocated.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!touched)
            {
                Assert.True(allocated == 0, "bytes of each big round: " + string.Join(", ", rounds));
                return;
            }
        }
        Assert.Fail("the runtime compiled or collected in every big round: " + string.Join(", ", rounds));
    }

    // Rounds the runtime may take to leave the stepping thread alone on a loaded machine.
    private const int MostRounds = 8;

    /// <summary>Puts n copies on the field at once and plays until they are gone and back in their pool; returns how many were out together.</summary>
    private static int Round(World world, GameObject template, int n)
    {
        // Lays the copies out in rows of 20, 2 units apart. i / 20 is a whole-number division, so
        // i = 45 lands at x = 10, z = 4.
        for (int i = 0; i < n; i++)
            world.Instantiate(template, new System.Numerics.Vector3(i % 20 * 2f, 0, i / 20 * 2f), System.Numerics.Quaternion.Identity);
        world.Step(Worlds.Frame);
        // Counted after one frame, while the walkers still have most of their half second left.
        int together = world.CountWithTag("Walker");
        // With the frame above this makes 46: about 30 until the walkers go, and the rest for them
        // to be ready for the next round.
        for (int f = 0; f < 45; f++)
            world.Step(Worlds.Frame);
        return together;
    }
}
