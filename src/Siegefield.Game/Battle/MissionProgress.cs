using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// How far the battle is towards its mission, in words the player reads at a glance: "Kills 3 / 10",
/// "Time 45 / 90 s", "Enemy castle 60%" (what is left of it). A mission of two goals fills two lines.
/// Every text the lines can show is written once when the battle starts, so a frame only picks one.
/// </summary>
public sealed class MissionProgress : Behaviour
{
    /// <summary>The lines to fill, in pairs: the heads-up display's and the mission panel's.</summary>
    public Text?[] firstLines = [];
    public Text?[] secondLines = [];

    private Manager? manager;
    private string[] kills = [];
    private string[] seconds = [];
    private string[] castle = [];
    private string? shownFirst;
    private string? shownSecond;

    protected override void OnStart()
    {
        manager = gameObject.GetComponent<Manager>();
        if (manager is null)
            return;
        int k = Math.Max(0, manager.killEnemies), t = Math.Max(0, manager.timeSeconds);
        kills = new string[k + 1];
        for (int i = 0; i <= k; i++)
            kills[i] = "Kills " + NumberText.Int(i) + " / " + NumberText.Int(k);
        seconds = new string[t + 1];
        for (int i = 0; i <= t; i++)
            seconds[i] = "Time " + NumberText.Int(i) + " / " + NumberText.Int(t) + " s";
        castle = new string[101];
        for (int i = 0; i <= 100; i++)
            castle[i] = "Enemy castle " + NumberText.Int(i) + "%";
        Show();
    }

    protected override void OnUpdate() => Show();

    /// <summary>The goals in the order shown: the castle first, then kills, then time.</summary>
    private void Show()
    {
        if (manager is null)
            return;
        string first = "", second = "";
        if (manager.destroyCastle)
            Put(castle[CastlePercent()], ref first, ref second);
        if (manager.killEnemies >= 1)
            Put(kills[Math.Clamp(BattleState.Of(World).enemiesKilled, 0, manager.killEnemies)], ref first, ref second);
        if (manager.timeSeconds >= 1)
            Put(seconds[Math.Clamp((int)manager.BattleTime, 0, manager.timeSeconds)], ref first, ref second);
        // The texts are the ones made at the start, so the same text is the same string.
        if (!ReferenceEquals(first, shownFirst))
        {
            shownFirst = first;
            Write(firstLines, first);
        }
        if (!ReferenceEquals(second, shownSecond))
        {
            shownSecond = second;
            Write(secondLines, second);
        }
    }

    private static void Put(string text, ref string first, ref string second)
    {
        if (first.Length == 0)
            first = text;
        else if (second.Length == 0)
            second = text;
    }

    /// <summary>What is left of the enemy castle, in whole percent, never 0 while any of it stands.</summary>
    private int CastlePercent()
    {
        float start = manager!.EnemyCastleStrengthStart;
        if (start <= 0f)
            return 0;
        float left = Math.Clamp(manager.EnemyCastleStrength / start, 0f, 1f) * 100f;
        return left > 0f ? Math.Max(1, (int)left) : 0;
    }

    private static void Write(Text?[] lines, string text)
    {
        foreach (var line in lines)
            if (line is not null)
                line.text = text;
    }
}
