/*
 * Checks that World.Instantiate turns a template, or an object already live in a world, into an
 * independent copy. Tuning and Holder are probe types whose fields cover the kinds of value a copy
 * has to treat differently: plain values, references into and out of the template, collections,
 * delegates and [NonSerialized] state. Soldier builds one object graph that fills them in, and the
 * tests instantiate it and compare the copy's Holder with the source's. Each call of Soldier
 * builds a new graph, so a test may change what it gets without disturbing another.
 */
using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

/// <summary>
/// Reached through Holder.tuning, it stands for a plain object inside a component: the copy needs
/// its own instance, with its own levels list.
/// </summary>
[Serializable]
internal sealed record Tuning
{
    public float speed;
    public List<int> levels = new();
    /// <summary>
    /// Soldier sets this to 9, yet a copy must show 1: the marked field is left out of the copy and
    /// keeps what its initializer gives.
    /// </summary>
    [NonSerialized] public int uses = 1;
}

internal sealed class Holder : Behaviour
{
    public int number;
    public string label = "";
    public GameObject? child;
    public Transform? childTransform;
    public Holder? childHolder;
    /// <summary>
    /// Closes a cycle: copying must come to an end on it and point the new field at the new Holder.
    /// </summary>
    public Holder? self;
    public GameObject? outside;
    /// <summary>
    /// Soldier puts one object from inside the template and one from outside in here, so the items
    /// have to be mapped one by one.
    /// </summary>
    public List<GameObject> spawns = new();
    public int[] numbers = [];
    public Transform[] points = [];
    public Tuning? tuning;
    public Action? callback;
    public Action? outsideCallback;

    /// <summary>
    /// Soldier writes 99 here, so a 7 in the copy can only come from the initializer.
    /// </summary>
    [NonSerialized] public int fresh = 7;
    [NonSerialized] public List<int> seen = new();
    /// <summary>
    /// Counted per instance, which shows on which Holder a copied delegate lands.
    /// </summary>
    [NonSerialized] public int pings;
    [NonSerialized] public int creations;

    public void Ping() => pings++;

    /// <summary>
    /// Counts creations per instance, so a test can tell a copy that was created anew from one that
    /// took over the source's count.
    /// </summary>
    protected internal override void OnCreate() => creations++;
}

public class TemplateTests
{
    /// <summary>A soldier template with a "hand" child; its holder points into itself and at another template.</summary>
    private static (GameObject Template, Holder Holder, Holder HandHolder, GameObject Other) Soldier()
    {
        var other = GameObject.Template("arrow");
        var soldier = GameObject.Template("soldier");
        soldier.tag = "Knight";
        soldier.transform.LocalPosition = new Vector3(1, 2, 3);
        soldier.transform.LocalScale = new Vector3(2, 2, 2);
        var hand = new GameObject("hand");
        // The hand keeps its local values under the parent. With the soldier at (1, 2, 3) and
        // scale 2, its local (0.5, 0, 0) lands at (2, 2, 3) in the world.
        hand.transform.SetParent(soldier.transform, keepWorldPlacement: false);
        hand.transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var hidden = new GameObject("spare");
        hidden.transform.SetParent(soldier.transform, keepWorldPlacement: false);
        hidden.SetActive(false);
        var handHolder = hand.Add(new Holder { number = 5 });

        // Each reference comes in two sorts: hand, its transform and its holder lie inside the
        // template, while other and the Holder added to it lie outside. The values of uses and
        // fresh differ from their initializers on purpose, so that a copied value can be told from
        // a fresh one.
        var holder = soldier.Add(new Holder
        {
            number = 42,
            label = "captain",
            child = hand,
            childTransform = hand.transform,
            childHolder = handHolder,
            outside = other,
            spawns = [hand, other],
            numbers = [1, 2, 3],
            points = [hand.transform],
            tuning = new Tuning { speed = 3.5f, levels = [1, 2], uses = 9 },
            callback = handHolder.Ping,
            outsideCallback = other.Add(new Holder()).Ping,
            fresh = 99,
        });
        // Set afterwards because an object initializer cannot refer to the object it is building.
        holder.self = holder;
        holder.seen.Add(1);
        return (soldier, holder, handHolder, other);
    }

    [Fact]
    public void A_copy_has_the_hierarchy_and_field_values_of_its_template()
    {
        var (template, _, _, _) = Soldier();
        var world = new World();

        var copy = world.Instantiate(template);

        Assert.Equal("soldier", copy.name);
        Assert.Equal("Knight", copy.tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.LocalScale);
        Assert.Null(copy.transform.parent);
        // Compares a sequence, so the order of the children must survive the copy as well as their
        // names.
        Assert.Equal(["hand", "spare"], copy.transform.Children.Select(c => c.gameObject.name));
        Assert.False(copy.Child("spare")!.activeSelf);
        Assert.Equal(new Vector3(2, 2, 3), copy.Child("hand")!.transform.position);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal(42, holder.number);
        Assert.Equal("captain", holder.label);
        Assert.Equal(5, copy.Child("hand")!.GetComponent<Holder>()!.number);
        Assert.Same(world, copy.World);
        Assert.Same(world, copy.Child("hand")!.World);
        Assert.Same(copy, world.Find("soldier"));
        // Instantiating must not pull the template itself into the world.
        Assert.Null(template.World);
    }

    [Fact]
    public void References_into_the_template_point_into_the_copy_and_others_are_shared()
    {
        var (template, source, sourceHand, other) = Soldier();
        var copy = new World().Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        var hand = copy.Child("hand")!;

        Assert.Same(hand, holder.child);
        Assert.Same(hand.transform, holder.childTransform);
        Assert.Same(hand.GetComponent<Holder>(), holder.childHolder);
        Assert.Same(holder, holder.self);
        Assert.Same(other, holder.outside);
        // Guards against a copy that still points at the template's own hand, which would have the
        // same field values.
        Assert.NotSame(sourceHand, holder.childHolder);
        Assert.Same(source, template.GetComponent<Holder>());
    }

    [Fact]
    public void Lists_arrays_and_records_are_copied_not_shared()
    {
        var (template, source, _, other) = Soldier();
        var copy = new World().Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        var hand = copy.Child("hand")!;

        Assert.NotSame(source.spawns, holder.spawns);
        // The list is new but its items are mapped: the inside object becomes the copy's hand, the
        // outside one stays the same object.
        Assert.Equal([hand, other], holder.spawns);
        Assert.NotSame(source.numbers, holder.numbers);
        Assert.Equal([1, 2, 3], holder.numbers);
        Assert.Equal([hand.transform], holder.points);
        Assert.NotSame(source.tuning, holder.tuning);
        Assert.NotSame(source.tuning!.levels, holder.tuning!.levels);
        Assert.Equal(3.5f, holder.tuning.speed);
        Assert.Equal([1, 2], holder.tuning.levels);

        // Changes the copy in three places, an array item, a list and a list nested in a record,
        // and then looks at the source. Any storage still shared would show up there.
        holder.numbers[0] = 100;
        holder.spawns.Clear();
        holder.tuning.levels.Add(3);
        Assert.Equal([1, 2, 3], source.numbers);
        Assert.Equal(2, source.spawns.Count);
        Assert.Equal([1, 2], source.tuning.levels);
    }

    [Fact]
    public void Run_time_fields_start_fresh_and_delegates_follow_their_component()
    {
        var (template, source, sourceHand, other) = Soldier();
        var copy = new World().Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        var hand = copy.Child("hand")!.GetComponent<Holder>()!;

        Assert.Equal(7, holder.fresh);
        Assert.Equal(1, holder.tuning!.uses);
        Assert.Empty(holder.seen);
        Assert.NotSame(source.seen, holder.seen);

        // The delegate was bound to the template's hand holder. In the copy it must be bound to
        // the copy's hand, so only that count goes up.
        holder.callback!();
        Assert.Equal(1, hand.pings);
        Assert.Equal(0, sourceHand.pings);

        // Its target lies outside the template, so the copy calls the very same Holder on the
        // arrow.
        holder.outsideCallback!();
        Assert.Equal(1, other.GetComponent<Holder>()!.pings);
    }

    [Fact]
    public void A_live_object_can_be_copied_and_its_copy_is_created_anew()
    {
        var (template, _, _, _) = Soldier();
        var world = new World();
        var live = world.Instantiate(template);
        world.Steps(2);
        // Both fields are changed on the live object, but only number is carried over: the copy
        // has 8, while fresh goes back to 7 instead of 50.
        live.GetComponent<Holder>()!.number = 8;
        live.GetComponent<Holder>()!.fresh = 50;

        var copy = world.Instantiate(live);
        var holder = copy.GetComponent<Holder>()!;

        Assert.Equal(8, holder.number);
        Assert.Equal(7, holder.fresh);
        // No step of the world lies between Instantiate and this check, so OnCreate has to run
        // during Instantiate, and the count must start from 0 rather than from the live object's.
        Assert.Equal(1, holder.creations);
        Assert.Same(copy.Child("hand"), holder.child);
        // Two objects now share the name, and the lookup must still give the earlier one.
        Assert.Same(live, world.Find("soldier"));
        Assert.Equal(2, world.FindAllWithTag("Knight").Length);
    }

    [Fact]
    public void A_placed_copy_keeps_its_world_placement_under_a_parent()
    {
        var (template, _, _, _) = Soldier();
        var world = new World();
        // The parent is moved, turned and scaled, so world and local values differ clearly. For
        // the copy to stand at (-3, 1, 4), its local position has to be (0.5, 0.5, -6.5) and its
        // local yaw -60.
        var parent = world.CreateObject("castle");
        parent.transform.LocalPosition = new Vector3(10, 0, 5);
        parent.transform.LocalRotation = Angles.Yaw(90);
        parent.transform.LocalScale = new Vector3(2, 2, 2);
        var at = new Vector3(-3, 1, 4);
        var turn = Angles.FromEuler(0, 30, 0);

        var copy = world.Instantiate(template, at, turn, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        Geometry.Near(at, copy.transform.position);
        Geometry.SameRotation(turn, copy.transform.rotation);

        var loose = world.Instantiate(template, at, turn);
        Assert.Null(loose.transform.parent);
        Geometry.Near(at, loose.transform.position);
        Geometry.SameRotation(turn, loose.transform.rotation);
        // The hand's local 0.5 times the template's scale of 2 gives 1 along x, which is then
        // turned with the copy. The given placement replaces position and rotation but leaves the
        // scale.
        Geometry.Near(at + Vector3.Transform(new Vector3(1, 0, 0), turn), loose.Child("hand")!.transform.position);
    }
}
