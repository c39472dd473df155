using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>One second of the battle: both castles' strength and both armies' size.</summary>
public readonly record struct BattleSample(float PlayerCastle, float EnemyCastle, int PlayerArmy, int EnemyArmy);

/// <summary>
/// The battle's figures for the end panels: how long it lasted, enemies killed, soldiers lost, gold
/// earned and spent, gems won, and every second's castle strengths and army sizes, drawn as a small
/// chart of dots when the battle ends.
/// </summary>
public sealed class BattleRecord : Behaviour
{
    /// <summary>The end panels' figure texts, and their charts: one row of dots per line of the chart.</summary>
    public Text?[] figureTexts = [];
    public ChartDots[] charts = [];

    private readonly List<BattleSample> samples = new(4096);
    private Manager? manager;
    private bool written;
    private int writtenGems = int.MinValue;

    public int GoldEarned { get; private set; }

    public int GoldSpent { get; private set; }

    public int SoldiersLost { get; private set; }

    public IReadOnlyList<BattleSample> Samples => samples;

    public static BattleRecord? Of(World world) => world.FindObjectOfType<BattleRecord>();

    public void Earned(int gold) => GoldEarned += Math.Max(0, gold);

    public void Spent(int gold) => GoldSpent += Math.Max(0, gold);

    public void Lost() => SoldiersLost++;

    protected override void OnStart()
    {
        manager = gameObject.GetComponent<Manager>();
    }

    protected override void OnUpdate()
    {
        if (manager is null)
            return;
        bool over = BattleState.Of(World).gameOver || BattleState.Of(World).victory;
        // A sample at each whole second of battle time, the first at 0.
        if (!over)
            while (samples.Count <= (int)manager.BattleTime && samples.Count < samples.Capacity)
                samples.Add(Sample());
        if (!over)
            return;
        int gems = BattleState.Of(World).gemsGranted;
        if (written && gems == writtenGems)
            return;
        if (!written)
            samples.Add(Sample());
        written = true;
        writtenGems = gems;
        string figures = FiguresText(manager.BattleTime, BattleState.Of(World).enemiesKilled, SoldiersLost, GoldEarned, GoldSpent, gems);
        foreach (var text in figureTexts)
            if (text is not null)
                text.text = figures;
        foreach (var chart in charts)
            chart.Draw(samples, manager.PlayerCastleStrengthStart, manager.EnemyCastleStrengthStart);
    }

    private BattleSample Sample() => new(
        manager!.PlayerCastleStrength,
        manager.EnemyCastleStrength,
        World.CountWithTag(Tags.Knight),
        World.CountWithTag(Tags.Enemy));

    /// <summary>The end panel's lines of figures; gems only where the battle grants them (-1: none yet or no shop).</summary>
    public static string FiguresText(float seconds, int killed, int lost, int earned, int spent, int gems)
    {
        int whole = (int)seconds;
        string time = NumberText.Int(whole / 60) + ":" + (whole % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        string text = "Battle time " + time + "    Enemies killed " + NumberText.Int(killed) + "    Soldiers lost " + NumberText.Int(lost)
            + "\nGold earned " + NumberText.Int(earned) + "    Gold spent " + NumberText.Int(spent);
        return gems >= 0 ? text + "    Gems +" + NumberText.Int(gems) : text;
    }
}

/// <summary>
/// A chart made of dots: for each line (player castle, enemy castle, player army, enemy army) a row
/// of small pictures placed over a plate. Castles are drawn as a share of their start strength (the
/// scale beside the chart reads 0 to 100 %), armies against a soldiers' scale of round numbers just
/// above the largest army seen, whose labels it writes; the seconds are spread across the plate's width.
/// </summary>
public sealed class ChartDots
{
    public RectTransform? plate;
    public Vector2 size;

    /// <summary>The dots of each line, in the order above.</summary>
    public RectTransform?[][] lines = [];

    /// <summary>The soldiers' scale labels, top to bottom: its top, its half and 0.</summary>
    public Text?[] armyScale = [];

    /// <summary>The number of soldiers at the chart's top edge since the last drawing.</summary>
    public int ArmyTop { get; private set; } = ArmyScaleTop(0);

    /// <summary>
    /// The soldiers' scale for an army of at most <paramref name="biggestArmy"/>: the next even number
    /// up to 10, then the next ten up to 100, then the next fifty, so its half is a whole number too.
    /// </summary>
    public static int ArmyScaleTop(int biggestArmy)
    {
        int b = Math.Max(1, biggestArmy);
        if (b <= 10)
            return (b + 1) / 2 * 2;
        if (b <= 100)
            return (b + 9) / 10 * 10;
        return (b + 49) / 50 * 50;
    }

    public void Draw(IReadOnlyList<BattleSample> samples, float playerStart, float enemyStart)
    {
        int n = samples.Count;
        int biggestArmy = 0;
        for (int i = 0; i < n; i++)
            biggestArmy = Math.Max(biggestArmy, Math.Max(samples[i].PlayerArmy, samples[i].EnemyArmy));
        ArmyTop = ArmyScaleTop(biggestArmy);
        for (int i = 0; i < armyScale.Length; i++)
            if (armyScale[i] is { } label)
                label.text = NumberText.Int(ArmyTop * (armyScale.Length - 1 - i) / Math.Max(1, armyScale.Length - 1));
        for (int line = 0; line < lines.Length; line++)
        {
            var dots = lines[line];
            for (int d = 0; d < dots.Length; d++)
            {
                var dot = dots[d];
                if (dot is null)
                    continue;
                if (n == 0)
                {
                    dot.gameObject.SetActive(false);
                    continue;
                }
                // Each dot shows the sample at its share of the battle.
                int i = dots.Length == 1 ? n - 1 : (int)MathF.Round(d * (n - 1) / (float)(dots.Length - 1));
                var s = samples[Math.Clamp(i, 0, n - 1)];
                float value = line switch
                {
                    0 => playerStart > 0f ? s.PlayerCastle / playerStart : 0f,
                    1 => enemyStart > 0f ? s.EnemyCastle / enemyStart : 0f,
                    2 => s.PlayerArmy / (float)ArmyTop,
                    _ => s.EnemyArmy / (float)ArmyTop,
                };
                float x = dots.Length == 1 ? 0f : d * size.X / (dots.Length - 1);
                float y = (1f - Math.Clamp(value, 0f, 1f)) * size.Y;
                dot.anchoredPosition = new Vector2(x, y);
                dot.gameObject.SetActive(true);
            }
        }
    }
}
