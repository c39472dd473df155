/*
 * Drives battles in a stepped world and checks what the screen then shows. Most tests take a
 * started battle, force an event by writing game state directly (a soldier's or castle's lives,
 * the kill count), step a frame or two so the game's own code reacts, then read the labels,
 * record, alarm or chart. The chart's scale, its dot heights and the figures text are checked by
 * direct calls, without a battle.
 */
using System.Numerics;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>What the battle screen tells the player as things happen: bounties, a castle under attack, the end's figures.</summary>
public class BattleFeedbackTests
{
    /// <summary>
    /// Steps whole frames of 1/60 s. Adding up floats can give a frame more or less than the exact
    /// count, so callers leave a margin around the moment they test.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f)
            world.Step(1f / 60f);
    }

    [Fact]
    public void A_paying_kill_raises_its_bounty_over_the_body_and_the_record_counts_gold_and_the_fallen()
    {
        var world = StartedBattle.Of();
        var post = world.Find(Names.Manager)!;
        var record = post.GetComponent<BattleRecord>()!;
        var popups = post.GetComponent<GoldPopups>()!;
        // Read before the first deployment, so the income check at the end covers the whole run.
        int earnedBefore = record.GoldEarned;

        post.GetComponent<CharacterManager>()!.selectUnit(0);
        Assert.Equal(post.GetComponent<CharacterManager>()!.troops[0].troopCosts, record.GoldSpent);
        // Long enough for an enemy to be on the field; without one the lookup below gives null.
        Run(world, 20f);
        var enemy = world.FindWithTag(Tags.Enemy)!;
        int bounty = enemy.GetComponent<Character>()!.addGold;
        Assert.True(bounty > 0);
        // Both totals are read right before the kill, so the seconds already run don't count
        // towards the bounty.
        int goldBefore = BattleState.Of(world).gold;
        int earned = record.GoldEarned;
        // Only the lives are set; the death, its payment and the popup come from the game's own
        // code in the two steps that follow.
        enemy.GetComponent<Character>()!.lives = 0f;
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        // At least, not exactly: periodic income may fall in the same two frames.
        Assert.True(BattleState.Of(world).gold >= goldBefore + bounty);
        Assert.True(record.GoldEarned >= earned + bounty);
        Assert.Contains(popups.labels, l => l!.gameObject.activeSelf && l.text == "+" + NumberText.Int(bounty));
        Run(world, GoldPopups.Lifetime + 0.1f);
        Assert.All(popups.labels, l => Assert.False(l!.gameObject.activeSelf));

        var knight = world.FindWithTag(Tags.Knight)!;
        int lost = record.SoldiersLost;
        knight.GetComponent<Character>()!.lives = 0f;
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(lost + 1, record.SoldiersLost);
        // Income counts as earned too, every 5 s.
        Assert.True(record.GoldEarned - earnedBefore >= 100);
    }

    [Fact]
    public void A_bounty_fades_out_in_its_own_colour_and_its_rim_fades_with_it()
    {
        var world = StartedBattle.Of();
        var popups = world.Find(Names.Manager)!.GetComponent<GoldPopups>()!;
        var middle = world.FindWithTag(Tags.PlayerCastle)!.transform.position;
        // The second show reuses a label that had faded: it starts whole again.
        foreach (var _ in new[] { "first", "again" })
        {
            // Shown directly with a fixed 20, so no kill is needed and the text to look for is
            // known.
            popups.Show(middle, 20);
            // Single also fails if a second "+20" is still showing from the round before.
            var label = popups.labels.Single(l => l!.gameObject.activeSelf && l.text == "+20")!;
            var rim = label.gameObject.GetComponent<Engine.UI.Outline>()!;
            var colour = label.color;
            // Starts above any possible alpha, so the first comparison in the loop passes.
            float last = 2f, lastRim = 1f;
            Assert.Equal(1f, label.color.a, 3);
            while (label.gameObject.activeSelf)
            {
                Assert.Equal((colour.r, colour.g, colour.b), (label.color.r, label.color.g, label.color.b));
                Assert.True(label.color.a <= last, $"alpha rose from {last} to {label.color.a}");
                // Recorded before the step, so after the loop both values are those of the last
                // frame in which the label was still active.
                last = label.color.a;
                lastRim = label.RimColour(rim).a;
                world.Step(1f / 60f);
            }
            // Gone from sight before it is hidden, rim and all (a rim that kept its shade left a brown smudge).
            Assert.InRange(last, 0f, 0.05f);
            Assert.InRange(lastRim, 0f, 0.05f);
        }
    }

    [Fact]
    public void The_alarm_sounds_while_the_castle_is_hit_and_goes_quiet_a_little_after()
    {
        var world = StartedBattle.Of();
        var alarm = world.Find(Names.Manager)!.GetComponent<CastleAlarm>()!;
        // Nothing by this name exists before the hit, so finding it afterwards is the hit's doing.
        Assert.Null(world.Find("Castle alarm"));
        var part = world.FindWithTag(Tags.PlayerCastle)!.GetComponent<Castle>()!;
        part.lives -= 10f;
        world.Step(1f / 60f);
        Assert.NotNull(world.Find("Castle alarm"));
        Assert.NotNull(world.Find("Castle alarm arrow"));
        // The two runs stop half a second before the hold ends and half a second after it, which
        // keeps frame rounding out of the result.
        Run(world, CastleAlarm.HoldSeconds - 0.5f);
        Assert.True(alarm.Sounding);
        Run(world, 1f);
        Assert.False(alarm.Sounding);
        Assert.Null(world.Find("Castle alarm"));
    }

    [Fact]
    public void The_end_panel_shows_the_battles_figures_and_a_chart_sampled_every_second()
    {
        var world = StartedBattle.Of();
        // Ten seconds give samples at 0 to 10, eleven in all, and the closing one makes twelve;
        // the range below allows one either way.
        Run(world, 10f);
        var record = world.Find(Names.Manager)!.GetComponent<BattleRecord>()!;
        // Ten kills win this battle, so the end panel is reached without fighting it out.
        BattleState.Of(world).enemiesKilled = 10;
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.True(BattleState.Of(world).victory);
        // One sample for each whole second from 0, and the last moment.
        Assert.InRange(record.Samples.Count, 11, 13);
        var text = record.figureTexts[1]!.text;
        Assert.Contains("Enemies killed 10", text);
        // Matches 0:10 to 0:19, so a frame more or less does not matter.
        Assert.Contains("Battle time 0:1", text);
        Assert.Contains("Gold earned " + NumberText.Int(record.GoldEarned), text);
        Assert.Contains("Gems +", text);
        var chart = record.charts[1];
        Assert.All(chart.lines, line => Assert.All(line, dot => Assert.True(dot!.gameObject.activeSelf)));
        // Full castles sit on the top edge of the chart.
        Assert.Equal(0f, chart.lines[0][0]!.anchoredPosition.Y, 3);
    }

    /// <summary>
    /// The top may equal the army (10, 50) but is never below it, and one soldier more moves it up
    /// (51 gives 60). An empty army still gets 2, so the scale has a height. Each top here is even,
    /// which keeps the half-way label whole.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(7, 8)]
    [InlineData(10, 10)]
    [InlineData(12, 20)]
    [InlineData(50, 50)]
    [InlineData(51, 60)]
    [InlineData(101, 150)]
    public void The_soldiers_scale_tops_the_largest_army_with_a_round_number(int biggest, int top)
        => Assert.Equal(top, ChartDots.ArmyScaleTop(biggest));

    [Fact]
    public void Twelve_soldiers_stand_below_the_top_of_the_chart_and_the_scale_says_how_many_the_top_is()
    {
        var world = new World();
        ChartDots chart = null!;
        world.Build(w =>
        {
            // Two dots a line, one for each sample drawn below.
            RectTransform?[] Dots() => [w.CreateObject("dot").Add(new RectTransform()), w.CreateObject("dot").Add(new RectTransform())];
            chart = new ChartDots { size = new Vector2(100, 100), lines = [Dots(), Dots(), Dots(), Dots()], armyScale = [new Text(), new Text(), new Text()] };
        });
        // The player's castle at half strength, 12 of the player's soldiers against 4 of the enemy's.
        chart.Draw([new BattleSample(5700, 5700, 0, 0), new BattleSample(2850, 5700, 12, 4)], 5700, 5700);
        Assert.Equal(["20", "10", "0"], chart.armyScale.Select(t => t!.text));
        // Heights are measured down from the top of a chart 100 high: 2850 of 5700 gives 50, a
        // full castle 0, 12 soldiers of 20 give 40, and 4 of 20 give 80.
        var last = chart.lines.Select(line => MathF.Round(line[1]!.anchoredPosition.Y, 3)).ToArray();
        Assert.Equal([50f, 0f, 40f, 80f], last);
    }

    /// <summary>
    /// Seconds are cut, not rounded (125.7 reads 2:05), and padded to two digits. Gems of -1 leave
    /// the gems out altogether.
    /// </summary>
    [Theory]
    [InlineData(125.7f, 12, 3, 900, 750, 50, "Battle time 2:05    Enemies killed 12    Soldiers lost 3\nGold earned 900    Gold spent 750    Gems +50")]
    [InlineData(9f, 0, 0, 0, 0, -1, "Battle time 0:09    Enemies killed 0    Soldiers lost 0\nGold earned 0    Gold spent 0")]
    public void Figures_read_plainly(float seconds, int killed, int lost, int earned, int spent, int gems, string expected)
        => Assert.Equal(expected, BattleRecord.FiguresText(seconds, killed, lost, earned, spent, gems));
}
