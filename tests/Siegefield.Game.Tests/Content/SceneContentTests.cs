using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>Content is checked like code: every scene must hold what the battle rules look up.</summary>
public class SceneContentTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in SceneCatalog.Create().Names)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_loads_and_its_soldiers_and_castles_are_whole(string scene)
    {
        var world = new World(SceneCatalog.Create());
        world.LoadScene(scene);
        world.Step(1f / 60f);
        Assert.NotNull(world.MainCamera);
        foreach (var tag in new[] { Tags.Knight, Tags.Enemy })
        {
            foreach (var soldier in world.FindAllWithTag(tag))
            {
                var c = soldier.GetComponent<Character>();
                Assert.True(c is not null, $"{scene}: '{soldier.name}' is tagged {tag} but has no soldier behaviour");
                Assert.True(c!.dieParticles is not null || c.ragdoll is not null, $"{scene}: '{soldier.name}' leaves nothing when it dies");
                Assert.NotNull(soldier.GetComponent<Engine.Navigation.NavAgent>());
                Assert.NotNull(soldier.Child(Names.Health)?.transform.Find(Names.Healthbar));
                Assert.NotNull(soldier.transform.Find(Names.SelectedObject));
                if (c.wizard)
                    Assert.NotNull(c.skeleton);
            }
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
        Assert.Equal(2, world.FindAllWithTag(Tags.PlayerCastle).Concat(world.FindAllWithTag(Tags.EnemyCastle)).Count(o => o.name == Names.CastleGate));
        foreach (var tag in new[] { Tags.Knight, Tags.Enemy })
            Assert.Contains(world.FindAllWithTag(tag), o => o.GetComponent<Character>()!.wizard);
        Assert.NotNull(world.FindObjectOfType<WalkArea>());
        Assert.NotNull(world.FindObjectOfType<EnemySpawner>());
        Assert.NotEmpty(world.FindAllWithTag(Tags.EnemySpawnPosition));
    }
}
