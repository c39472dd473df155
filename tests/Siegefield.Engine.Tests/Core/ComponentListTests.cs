using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

/// <summary>Lookups by type read the per-class lists: scene order must survive removals, late additions and compaction.</summary>
public class ComponentListTests
{
    private interface IMarked;

    private sealed class Marked : Behaviour, IMarked;

    private sealed class OtherMarked : Behaviour, IMarked;

    [Fact]
    public void Lookups_by_type_keep_scene_order_through_many_removals_and_late_additions()
    {
        var world = new World();
        var objects = new List<GameObject>();
        world.Build(w =>
        {
            for (int i = 0; i < 100; i++)
            {
                var obj = w.CreateObject($"o{i}");
                if (i % 3 == 0)
                    obj.Add(new OtherMarked());
                else
                    obj.Add(new Marked());
                objects.Add(obj);
            }
        });
        // Enough removals to make the lists close their gaps, from the front and at random.
        for (int i = 0; i < 60; i += 2)
            world.RemoveNow(objects[i]);
        // A component added to an older object still counts by that object's place in the scene.
        objects[1].Add(new OtherMarked());
        objects[5].SetActive(false);

        var expected = objects.Where((o, i) => i % 2 == 1 && i != 5 || i >= 60 && i % 2 == 0).ToList();
        var all = new List<IMarked>();
        world.FindObjectsOfType(all);
        Assert.Equal(expected.Select(o => o.name), all.Select(m => ((Component)m).name).Distinct());
        Assert.Equal(2, all.Count(m => ((Component)m).gameObject == objects[1]));
        Assert.Same(objects[1].GetComponent<Marked>(), world.FindObjectOfType<IMarked>());
        Assert.Same(objects[1].GetComponent<OtherMarked>(), world.FindObjectOfType<OtherMarked>());

        world.RemoveNow(objects[1]);
        world.RemoveNow(objects[3]);
        Assert.Same(objects[7].GetComponent<Marked>(), world.FindObjectOfType<IMarked>());
        Assert.Same(objects[9].GetComponent<OtherMarked>(), world.FindObjectOfType<OtherMarked>());
        objects[5].SetActive(true);
        Assert.Same(objects[5].GetComponent<Marked>(), world.FindObjectOfType<IMarked>());
    }

    [Fact]
    public void The_first_of_a_type_is_found_after_removals_close_the_gaps_in_its_list()
    {
        var world = new World();
        var objects = new List<GameObject>();
        world.Build(w =>
        {
            for (int i = 0; i < 40; i++)
                objects.Add(w.CreateObject($"o{i}").Add(new Marked()).gameObject);
        });
        for (int i = 0; i < 10; i++)
            world.RemoveNow(objects[i]);
        // A look remembers where the live entries start...
        Assert.Same(objects[10].GetComponent<Marked>(), world.FindObjectOfType<Marked>());
        // ...and removals that fill in the list's holes move every entry down past that place.
        for (int i = 20; i < 40; i++)
            world.RemoveNow(objects[i]);
        Assert.Same(objects[10].GetComponent<Marked>(), world.FindObjectOfType<Marked>());
        objects[10].SetActive(false);
        Assert.Same(objects[11].GetComponent<Marked>(), world.FindObjectOfType<Marked>());
    }
}
