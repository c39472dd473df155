/*
 * Changes a small hierarchy one step at a time and checks that shown state, world placement and
 * per-frame updates keep up. Both tests start from the same built world: a root, mid, leaf chain
 * with a probe on the leaf, plus a separate object the leaf can be moved under. Each test steps a
 * frame or reads a position before changing anything, since a cache that was not yet filled could
 * not be caught stale.
 */
using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

/// <summary>The shown state and the world placement are cached: every change to the hierarchy must reach them.</summary>
public class CachedStateTests
{
    /// <summary>
    /// Build has run its callback by the time it returns, so the locals that start as null are set
    /// before the tuple is made.
    /// </summary>
    private static (World World, GameObject Root, GameObject Mid, GameObject Leaf, GameObject Other) Chain()
    {
        var world = new World();
        GameObject root = null!, mid = null!, leaf = null!, other = null!;
        world.Build(w =>
        {
            root = w.CreateObject("root");
            mid = w.CreateObject("mid", root.transform);
            leaf = w.CreateObject("leaf", mid.transform);
            leaf.AddComponent<Probe>();
            other = w.CreateObject("other");
        });
        return (world, root, mid, leaf, other);
    }

    /// <summary>
    /// An object counts as shown when its own flag and that of each ancestor are on. In the last
    /// row the leaf's own flag is on again, yet the hidden root above it keeps it hidden.
    /// </summary>
    public static TheoryData<string, bool, bool> ShownChanges => new()
    {
        // change, mid shown after it, leaf shown after it
        { "hide root", false, false },
        { "hide mid", false, false },
        { "hide leaf", true, false },
        { "hide root, show root", true, true },
        { "hide other, leaf under other", true, false },
        { "hide other, leaf under other, leaf back under mid", true, true },
        { "hide mid, leaf out to the top", false, true },
        { "hide leaf, leaf under hidden root, show leaf", false, false },
    };

    [Theory]
    [MemberData(nameof(ShownChanges))]
    public void Shown_in_hierarchy_follows_every_change_above(string change, bool midShown, bool leafShown)
    {
        var (world, root, mid, leaf, other) = Chain();
        // Started while shown: from now on only the shown state decides whether its per-frame step runs.
        var probe = leaf.GetComponent<Probe>()!;
        world.Step(1f / 60f);
        foreach (var step in change.Split(", "))
        {
            switch (step)
            {
                case "hide root": root.SetActive(false); break;
                case "show root": root.SetActive(true); break;
                case "hide mid": mid.SetActive(false); break;
                case "hide leaf": leaf.SetActive(false); break;
                case "show leaf": leaf.SetActive(true); break;
                case "hide other": other.SetActive(false); break;
                case "leaf under other": leaf.transform.SetParent(other.transform); break;
                case "leaf back under mid": leaf.transform.SetParent(mid.transform); break;
                case "leaf out to the top": leaf.transform.SetParent(null); break;
                case "leaf under hidden root": root.SetActive(false); leaf.transform.SetParent(root.transform); break;
                // A misspelt step fails its row instead of passing as no change.
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(midShown, mid.activeInHierarchy);
        Assert.Equal(leafShown, leaf.activeInHierarchy);
        Assert.Equal(leafShown, leaf.Shown);

        // The frame's walk reads the shown state kept on the behaviours.
        world.Step(1f / 60f);
        // One update came from the frame before the changes; a shown leaf gets a second.
        Assert.Equal(leafShown ? 2 : 1, probe.updates);
        // Removal must take the probe out of the frame's walk too, so its count stays put.
        world.RemoveNow(leaf);
        world.Step(1f / 60f);
        Assert.Equal(leafShown ? 2 : 1, probe.updates);
    }

    [Fact]
    public void World_placement_read_once_follows_later_changes_anywhere_up_the_chain()
    {
        var (_, root, mid, leaf, other) = Chain();
        mid.transform.LocalPosition = new Vector3(0, 0, 2);
        leaf.transform.LocalPosition = new Vector3(1, 0, 0);
        Geometry.Near(new Vector3(1, 0, 2), leaf.transform.position);

        // Each change below comes after the leaf was read, so a stale cache would show.
        root.transform.LocalPosition = new Vector3(10, 0, 0);
        Geometry.Near(new Vector3(11, 0, 2), leaf.transform.position);

        // The leaf's offset from the root, (1, 0, 2), turns to (2, 0, -1); with the root at x = 10
        // that gives (12, 0, -1).
        root.transform.LocalRotation = Angles.Yaw(90f);
        Geometry.Near(new Vector3(12, 0, -1), leaf.transform.position);
        Geometry.Near(Vector3.UnitX, leaf.transform.forward);

        // The scale doubles the leaf's offset inside mid but not mid's own: (2, 0, 2) turns to (2,
        // 0, -2).
        mid.transform.LocalScale = new Vector3(2, 2, 2);
        Geometry.Near(new Vector3(12, 0, -2), leaf.transform.position);
        Geometry.Near(new Vector3(2, 2, 2), leaf.transform.lossyScale);

        // The leaf keeps its local (1, 0, 0), now measured from an unmoved parent, so the old
        // chain's turn and scale drop out.
        leaf.transform.SetParent(other.transform, keepWorldPlacement: false);
        Geometry.Near(new Vector3(1, 0, 0), leaf.transform.position);

        other.transform.position = new Vector3(0, 5, 0);
        Geometry.Near(new Vector3(1, 5, 0), leaf.transform.position);
    }
}
