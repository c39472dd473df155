/*
 * Checks what a World's lookups return by name, by tag and by component type, along with the
 * per-tag change stamps and the per-scene services. Most tests start from Field, where e0, e2 and
 * e4 are the shown enemies, then hide, rename, retag or remove some and ask again. Lists are
 * compared in scene order, and an enemy's index in the array is also its place in that order.
 */
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

public class LookupTests
{
    private const string Enemy = "Enemy";

    /// <summary>Five enemies e0..e4 in scene order; e1 is hidden, e3 sits under a hidden parent.</summary>
    private static (World World, GameObject[] Enemies) Field()
    {
        var world = new World();
        var enemies = new GameObject[5];
        world.Build(w =>
        {
            var hiddenParent = w.CreateObject("camp");
            for (int i = 0; i < enemies.Length; i++)
            {
                enemies[i] = w.CreateObject($"e{i}", i == 3 ? hiddenParent.transform : null);
                enemies[i].tag = Enemy;
                enemies[i].Add(new Probe());
            }
            // Covers both kinds of hiding: e1 by its own flag, e3 only through its parent.
            enemies[1].SetActive(false);
            hiddenParent.SetActive(false);
        });
        return (world, enemies);
    }

    private static string[] Names(GameObject[] objects) => objects.Select(o => o.name).ToArray();

    [Fact]
    public void Tag_lookups_see_only_shown_objects_in_scene_order()
    {
        var (world, _) = Field();

        Assert.Equal(["e0", "e2", "e4"], Names(world.FindAllWithTag(Enemy)));
        // The list starts with an unrelated object, so the lookup must replace the contents and
        // not add to them.
        var reused = new List<GameObject> { world.Find("camp")! };
        world.FindAllWithTag(Enemy, reused);
        Assert.Equal(["e0", "e2", "e4"], Names(reused.ToArray()));
        Assert.Equal(3, world.CountWithTag(Enemy));
        Assert.Equal("e0", world.FindWithTag(Enemy)!.name);
        Assert.Empty(world.FindAllWithTag("Nobody"));
        Assert.Null(world.FindWithTag("Nobody"));
        Assert.Equal(0, world.CountWithTag("Nobody"));
    }

    [Fact]
    public void Name_lookups_see_only_shown_objects_and_the_first_in_scene_order()
    {
        var (world, enemies) = Field();
        // e4 is renamed before e2, so getting e2 shows that scene order decides, not the order of
        // renaming.
        enemies[4].name = "twin";
        enemies[2].name = "twin";

        Assert.Same(enemies[2], world.Find("twin"));
        Assert.Null(world.Find("e1"));
        Assert.Null(world.Find("e3"));
        Assert.Null(world.Find("e2"));

        // With the first twin hidden, the same name falls through to the next shown one.
        enemies[2].SetActive(false);
        Assert.Same(enemies[4], world.Find("twin"));
    }

    [Fact]
    public void A_retagged_object_is_found_under_its_new_tag_in_scene_order()
    {
        var (world, enemies) = Field();
        enemies[0].tag = "Knight";
        Assert.Equal(["e2", "e4"], Names(world.FindAllWithTag(Enemy)));
        Assert.Same(enemies[0], world.FindWithTag("Knight"));

        // With its old tag back, e0 leads the list again, and e1, shown for the first time, takes
        // its place between e0 and e2 instead of joining at the end.
        enemies[0].tag = Enemy;
        enemies[1].SetActive(true);
        Assert.Equal(["e0", "e1", "e2", "e4"], Names(world.FindAllWithTag(Enemy)));
        Assert.Null(world.FindWithTag("Knight"));
    }

    [Fact]
    public void A_removed_object_stays_out_of_lookups_even_when_renamed_or_retagged()
    {
        var (world, enemies) = Field();
        // A removed object can still be written to, but the new name and tag must not enter it in
        // the lookups again.
        world.RemoveNow(enemies[0]);
        enemies[0].name = "ghost";
        enemies[0].tag = "Ghost";

        Assert.Null(world.Find("ghost"));
        Assert.Null(world.FindWithTag("Ghost"));
        Assert.Equal(0, world.CountWithTag("Ghost"));
        Assert.Equal("e2", world.FindWithTag(Enemy)!.name);

        // Marking itself in its last step leaves no trace in the lookups either.
        enemies[2].GetComponent<Probe>()!.onRemoved = p => p.gameObject.tag = "Corpse";
        world.Remove(enemies[2]);
        world.Step(Worlds.Frame);
        Assert.Null(world.FindWithTag("Corpse"));
        Assert.Equal(["e4"], Names(world.FindAllWithTag(Enemy)));
    }

    [Fact]
    public void FindObjectOfType_returns_the_first_shown_present_match_in_scene_order()
    {
        var (world, enemies) = Field();

        Assert.Same(enemies[0].GetComponent<Probe>(), world.FindObjectOfType<Probe>());
        // A base type matches as well, so the first Behaviour is the same probe.
        Assert.Same(enemies[0].GetComponent<Probe>(), world.FindObjectOfType<Behaviour>());
        Assert.Null(world.FindObjectOfType<Camera>());

        world.RemoveNow(enemies[0]);
        Assert.Same(enemies[2].GetComponent<Probe>(), world.FindObjectOfType<Probe>());

        var all = new List<Probe>();
        // e0 is gone and e1 and e3 are hidden, which leaves two of the five.
        world.FindObjectsOfType(all);
        Assert.Equal(["e2", "e4"], all.Select(p => p.name));
    }

    [Fact]
    public void A_tags_change_stamp_moves_with_its_own_objects_only()
    {
        var (world, enemies) = Field();
        var knight = world.CreateObject("k");
        knight.tag = "Knight";
        // Stamps are compared only for being equal or different; a tag that nothing carries reads
        // 0.
        long enemy = world.TagChanges(Enemy), knights = world.TagChanges("Knight");
        Assert.NotEqual(0, enemy);
        Assert.Equal(0, world.TagChanges("Nobody"));

        // Runs one change, checks for each tag whether its stamp moved, then takes the new stamps
        // as the baseline for the next call. The calls below build on each other, so their order
        // matters. Inside this function the parameter enemies hides the array of the same name.
        void Changes(Action change, bool enemies, bool knightsToo)
        {
            change();
            Assert.Equal(enemies, world.TagChanges(Enemy) != enemy);
            Assert.Equal(knightsToo, world.TagChanges("Knight") != knights);
            enemy = world.TagChanges(Enemy);
            knights = world.TagChanges("Knight");
        }

        Changes(() => knight.transform.position = new(1, 0, 0), enemies: false, knightsToo: true);
        Changes(() => enemies[0].transform.position = new(1, 0, 0), enemies: true, knightsToo: false);
        // Turning in place leaves the stamp alone, while moving, as in the line above, changes it.
        Changes(() => enemies[0].transform.LocalRotation = Angles.Yaw(30f), enemies: false, knightsToo: false);
        Changes(() => enemies[4].SetActive(false), enemies: true, knightsToo: false);
        // Showing the camp brings e3 into view, so the stamp moves although e3 itself was not
        // touched.
        Changes(() => enemies[3].transform.parent!.gameObject.SetActive(true), enemies: true, knightsToo: false);
        // A change of tag counts for the tag left behind and for the one taken on.
        Changes(() => enemies[2].tag = "Knight", enemies: true, knightsToo: true);
        Changes(() => world.RemoveNow(knight), enemies: false, knightsToo: true);
        Changes(() => world.CreateObject("new").tag = Enemy, enemies: true, knightsToo: false);
        Changes(() => world.CreateObject("untagged").transform.position = new(3, 0, 0), enemies: false, knightsToo: false);
    }

    private sealed class SceneCache
    {
        public int Uses;
    }

    [Fact]
    public void Scene_services_start_fresh_with_each_scene_load_and_platform_services_stay()
    {
        var scenes = new SceneRegistry();
        scenes.Register("field", w => w.CreateObject("ground"));
        var world = new World(scenes);
        var platform = new EventLog();
        // Handed in by the caller, unlike the cache below, which the world supplies when asked.
        world.AddService(platform);
        world.LoadScene("field");
        var cache = world.SceneService<SceneCache>();
        // Marks this instance, so the 0 read after the next load can only come from a fresh one.
        cache.Uses++;
        Assert.Same(cache, world.SceneService<SceneCache>());

        world.LoadScene("field");
        Assert.NotSame(cache, world.SceneService<SceneCache>());
        Assert.Equal(0, world.SceneService<SceneCache>().Uses);
        Assert.Same(platform, world.Service<EventLog>());
    }
}
