/*
 * Loads scenes from the catalogue, steps them one frame and checks that the objects in them carry
 * the parts, tags and targets the battle code needs. The theory runs over each scene name the
 * catalogue gives, and SoldiersOf supplies it with soldiers on the field as well as templates that
 * have yet to be copied. Scenes without a battle pass with an empty list of soldiers. A separate
 * test holds the sandbox to a fuller list, since it should show both sides at once.
 */
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>Content is checked like code: every scene must hold what the battle rules look up.</summary>
[Collection(OrderPathTests.Name)]
public class SceneContentTests
{
    /// <summary>
    /// The names come from the catalogue itself, so a scene added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in SceneCatalog.Create().Names)
            data.Add(name);
        return data;
    }

    /// <summary>
    /// The soldiers a scene holds or can bring onto the field: those standing in it at load, the roster's
    /// templates, the enemy waves' templates and the skeletons their wizards summon. Most battles start
    /// with an empty field, so the templates are where their soldiers are.
    /// </summary>
    private static List<GameObject> SoldiersOf(World world)
    {
        var found = new List<GameObject>();
        // Adds a soldier and then whatever it summons. The soldier goes into the list before the
        // recursive call, so a chain that leads back to itself ends: a skeleton whose own skeleton
        // is that same object is found in the list the second time and the call returns. Null ends
        // the chain as well, so callers can pass empty slots.
        void Take(GameObject? soldier)
        {
            if (soldier is null || found.Contains(soldier))
                return;
            found.Add(soldier);
            Take(soldier.GetComponent<Character>()?.skeleton);
        }
        foreach (var tag in new[] { Tags.Knight, Tags.Enemy })
            foreach (var soldier in world.FindAllWithTag(tag))
                Take(soldier);
        // A scene without a CharacterManager leaves this list empty and adds no roster templates.
        var commands = new List<CharacterManager>();
        world.FindObjectsOfType(commands);
        foreach (var command in commands)
            foreach (var troop in command.troops)
                Take(troop.deployableTroops);
        var spawners = new List<EnemySpawner>();
        world.FindObjectsOfType(spawners);
        // A spawner whose enemies were not set counts as having no templates.
        foreach (var spawner in spawners)
            foreach (var template in spawner.enemies ?? Array.Empty<GameObject>())
                Take(template);
        return found;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_loads_and_its_soldiers_and_castles_are_whole(string scene)
    {
        var world = new World(SceneCatalog.Create());
        world.LoadScene(scene);
        world.Step(1f / 60f);
        Assert.NotNull(world.MainCamera);
        var soldiers = SoldiersOf(world);
        // Either a spawner or a CharacterManager makes the scene a battle. Only then is an empty
        // list of soldiers a failure, so a menu passes.
        bool battle = world.FindObjectOfType<EnemySpawner>() is not null || world.FindObjectOfType<CharacterManager>() is not null;
        Assert.True(!battle || soldiers.Count > 0, $"{scene}: a battle without a single soldier to deploy or to send");
        foreach (var soldier in soldiers)
        {
            // The tag is settled first because the last two checks of the loop read "not a Knight"
            // as "an Enemy".
            Assert.True(soldier.CompareTag(Tags.Knight) || soldier.CompareTag(Tags.Enemy), $"{scene}: soldier '{soldier.name}' is tagged '{soldier.tag}'");
            var c = soldier.GetComponent<Character>();
            Assert.True(c is not null, $"{scene}: '{soldier.name}' is tagged {soldier.tag} but has no soldier behaviour");
            // One of the two is enough: a soldier may leave particles or a ragdoll.
            Assert.True(c!.dieParticles is not null || c.ragdoll is not null, $"{scene}: '{soldier.name}' leaves nothing when it dies");
            Assert.True(soldier.GetComponent<Engine.Navigation.NavAgent>() is not null, $"{scene}: '{soldier.name}' has no agent");
            // A missing Health child gives null here instead of throwing, so both a lost parent
            // and a lost bar end in this message.
            Assert.True(soldier.Child(Names.Health)?.transform.Find(Names.Healthbar) is not null, $"{scene}: '{soldier.name}' has no health bar");
            Assert.True(soldier.transform.Find(Names.SelectedObject) is not null, $"{scene}: '{soldier.name}' has no selection marker");
            Assert.True(!c.wizard || c.skeleton is not null, $"{scene}: wizard '{soldier.name}' has nothing to summon");
            // Targets must cross over: a Knight attacks the Enemy tag and the enemy castle, an
            // Enemy the Knight tag and the player castle. A template copied from the other side
            // with its targets left as they were fails here.
            Assert.Equal(soldier.CompareTag(Tags.Knight) ? Tags.Enemy : Tags.Knight, c.attackTag);
            Assert.Equal(soldier.CompareTag(Tags.Knight) ? Tags.EnemyCastle : Tags.PlayerCastle, c.attackCastleTag);
        }
        foreach (var tag in new[] { Tags.PlayerCastle, Tags.EnemyCastle })
            foreach (var part in world.FindAllWithTag(tag))
                Assert.True(part.GetComponent<Castle>() is { lives: > 0 }, $"{scene}: castle part '{part.name}' has no health");
    }

    [Fact]
    public void The_sandbox_has_both_castles_a_gate_each_and_a_wizard_on_each_side()
    {
        var world = new World(SceneCatalog.Create());
        world.LoadScene("sandbox");
        world.Step(1f / 60f);
        Assert.NotEmpty(world.FindAllWithTag(Tags.PlayerCastle));
        Assert.NotEmpty(world.FindAllWithTag(Tags.EnemyCastle));
        // The two lists are joined before counting, so 2 is the total over both sides.
        Assert.Equal(2, world.FindAllWithTag(Tags.PlayerCastle).Concat(world.FindAllWithTag(Tags.EnemyCastle)).Count(o => o.name == Names.CastleGate));
        // Looks only at soldiers standing in the scene, not at templates. Reading wizard without a
        // null test relies on each tagged soldier having a Character, which the theory above
        // checks for every scene.
        foreach (var tag in new[] { Tags.Knight, Tags.Enemy })
            Assert.Contains(world.FindAllWithTag(tag), o => o.GetComponent<Character>()!.wizard);
        Assert.NotNull(world.FindObjectOfType<WalkArea>());
        Assert.NotNull(world.FindObjectOfType<EnemySpawner>());
        Assert.NotEmpty(world.FindAllWithTag(Tags.EnemySpawnPosition));
    }
}
