using System.Globalization;
using System.Text;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

public class SandboxTests
{
    private static World Sandbox(int seed)
    {
        var world = new World(SceneCatalog.Create(), seed);
        world.LoadScene("sandbox");
        return world;
    }

    /// <summary>Every soldier's and castle part's state, rounded a little, in scene order.</summary>
    private static string Digest(World world)
    {
        var sb = new StringBuilder();
        foreach (var obj in world.Objects)
        {
            if (obj.IsRemoved)
                continue;
            var c = obj.GetComponent<Character>();
            var k = obj.GetComponent<Castle>();
            if (c is null && k is null)
                continue;
            var p = obj.transform.position;
            sb.Append(obj.name).Append(' ').Append(obj.tag).Append(' ')
              .Append(p.X.ToString("F3", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Z.ToString("F3", CultureInfo.InvariantCulture)).Append(' ')
              .Append((c?.lives ?? k!.lives).ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_gives_the_same_battle()
    {
        var a = Sandbox(5);
        var b = Sandbox(5);
        for (int i = 0; i < 900; i++)
        {
            a.Step(1f / 60f);
            b.Step(1f / 60f);
        }
        Assert.Equal(Digest(a), Digest(b));
    }

    [Fact]
    public void Over_two_minutes_enemies_arrive_in_waves_fight_and_die()
    {
        Manager.enemiesKilled = 0;
        var world = Sandbox(1);
        var waveParent = world.Find(Names.Enemies);
        Assert.NotNull(waveParent);
        int mostFromWaves = 0;
        for (int i = 0; i < 120 * 60; i++)
        {
            world.Step(1f / 60f);
            mostFromWaves = Math.Max(mostFromWaves, waveParent!.transform.childCount);
        }
        Assert.True(mostFromWaves >= 3, $"the waves brought at most {mostFromWaves} soldiers");
        Assert.True(Manager.enemiesKilled > 0, "no enemy died in two minutes");
    }
}
