/*
 * Plays each of the five battles to a known point and compares the progress texts with those
 * expected. The start of the battle, the kills and the castle damage are set directly on the
 * game's objects, while the time comes from stepping the world, and the texts are read once before
 * and once after.
 */
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>The mission's progress on the heads-up display and in the mission panel, for each kind of mission.</summary>
public class MissionProgressTests
{
    [Theory]
    [InlineData("level1", "Kills 0 / 10", "", "Kills 3 / 10", "")]
    [InlineData("level2", "Time 0 / 120 s", "", "Time 45 / 120 s", "")]
    [InlineData("level3", "Enemy castle 100%", "", "Enemy castle 60%", "")]
    [InlineData("level4", "Kills 0 / 25", "Time 0 / 150 s", "Kills 3 / 25", "Time 45 / 150 s")]
    [InlineData("level5", "Enemy castle 100%", "Kills 0 / 75", "Enemy castle 60%", "Kills 3 / 75")]
    public void Each_goal_shows_how_far_the_battle_has_come(string scene, string first, string second, string firstLater, string secondLater)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene(scene);
        world.Step(1f / 60f);
        var progress = world.Find(Names.Manager)!.GetComponent<MissionProgress>()!;
        Assert.All(progress.firstLines, line => Assert.Equal(first, line!.text));
        Assert.All(progress.secondLines, line => Assert.Equal(second, line!.text));
        Assert.Equal(2, progress.firstLines.Length);

        // The battle is started by a direct call, without the start button, so no press adds
        // frames to the count.
        world.Find(Names.Manager)!.GetComponent<Manager>()!.startGame();
        // 45 s in, three kills, 40% of the enemy castle gone.
        float toGo = 45.2f;
        // The extra 0.2 s keeps rounding in the 0.1 s steps from leaving the clock just short of
        // 45.
        while (toGo > 0f)
        {
            world.Step(0.1f);
            toGo -= 0.1f;
        }
        BattleState.Of(world).enemiesKilled = 3;
        var parts = world.FindAllWithTag(Tags.EnemyCastle).Select(p => p.GetComponent<Castle>()!).ToList();
        var manager = world.Find(Names.Manager)!.GetComponent<Manager>()!;
        float cut = manager.EnemyCastleStrengthStart * 0.4f;
        foreach (var part in parts)
        {
            // Every part keeps at least one life, so none falls and the rest of the cut passes on.
            // With a cut of 80 and parts of 50 lives, the first loses 49 and the second 31.
            float take = Math.Min(cut, part.lives - 1f);
            part.lives -= take;
            cut -= take;
        }
        // A step of no length refreshes the texts without moving the clock.
        world.Step(0f);
        Assert.NotNull(world.Find("Mission progress"));
        Assert.Equal(second.Length > 0, world.Find("Mission progress 2") is not null);
        Assert.All(progress.firstLines, line => Assert.Equal(firstLater, line!.text));
        Assert.All(progress.secondLines, line => Assert.Equal(secondLater, line!.text));
    }
}
