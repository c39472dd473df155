using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The two-player battle's record for the result card, as this device's player sees it: every
/// second's castle strengths and army sizes (own first), drawn as the single-player battle's chart
/// when the battle ends, and a line with both castles' figures and how the battle was decided.
/// </summary>
public sealed class MatchRecord : Behaviour
{
    public ChartDots? chart;
    public Text? line;

    /// <summary>The chart's legend keys, in the order of its lines (own castle, their castle, own army, their army).</summary>
    public Image?[] legendKeys = [];

    /// <summary>Player 1's castle and army colours, then player 2's: the chart shows each side in its own.</summary>
    public static readonly Color[] SideColours = { Color.red, Color.blue, new(1f, 0.55f, 0.5f, 1f), new(0.55f, 0.65f, 1f, 1f) };

    private readonly List<BattleSample> samples = new(1024);
    private readonly List<GameManagerMultiplayer> players = new();
    private GameManagerMultiplayer? own;
    private bool written;

    public IReadOnlyList<BattleSample> Samples => samples;

    protected override void OnUpdate()
    {
        if (own is null || own.gameObject.IsRemoved)
        {
            World.FindObjectsOfType(players);
            own = players.Find(p => p.isLocalPlayer);
            if (own is null)
                return;
        }
        if (!own.GameStarted || written)
            return;
        bool host = own.GetComponent<CharacterManagerMultiplayer>()?.host == true;
        var result = own.result;
        if (result is null)
        {
            // A sample at each whole second of battle, the first at 0.
            while (samples.Count <= (int)own.BattleDuration && samples.Count < samples.Capacity)
                samples.Add(Sample(host, own.Player1CastleStrength, own.Player2CastleStrength));
            return;
        }
        written = true;
        samples.Add(Sample(host, result.Player1Castle, result.Player2Castle));
        float start = samples[0].PlayerCastle;
        float theirStart = samples[0].EnemyCastle;
        Colour(host);
        chart?.Draw(samples, start, theirStart);
        if (line is not null)
            line.text = LineText(host, result);
    }

    /// <summary>Own lines in the own side's colour: red for the host's player, blue for the joining one.</summary>
    private void Colour(bool host)
    {
        for (int l = 0; l < 4; l++)
        {
            // Lines 0 and 2 are the own side's, 1 and 3 the other's; colours 0 and 2 player 1's.
            bool ownLine = l % 2 == 0;
            bool player1 = ownLine == host;
            var colour = SideColours[(l / 2) * 2 + (player1 ? 0 : 1)];
            if (chart is not null && l < chart.lines.Length)
                foreach (var dot in chart.lines[l])
                    if (dot?.gameObject.GetComponent<Image>() is { } image)
                        image.color = colour;
            if (l < legendKeys.Length && legendKeys[l] is { } key)
                key.color = colour;
        }
    }

    private BattleSample Sample(bool host, float player1Castle, float player2Castle)
    {
        int player1Army = World.CountWithTag(Tags.Player1Unit), player2Army = World.CountWithTag(Tags.Player2Unit);
        return host
            ? new BattleSample(player1Castle, player2Castle, player1Army, player2Army)
            : new BattleSample(player2Castle, player1Castle, player2Army, player1Army);
    }

    /// <summary>"Your castle 2955 · Their castle 2697", and why the battle ended.</summary>
    public static string LineText(bool host, BattleResult result)
    {
        float own = host ? result.Player1Castle : result.Player2Castle;
        float theirs = host ? result.Player2Castle : result.Player1Castle;
        string figures = "Your castle " + NumberText.Truncated(Math.Max(0f, own)) + "  ·  Their castle " + NumberText.Truncated(Math.Max(0f, theirs));
        if (result.Title is null)
            return figures + "  ·  the other player left";
        // A forfeit or an aborted battle: the line under the chart says why.
        if (result.Reason is not null)
            return figures;
        if (result.Player1Castle > 0f && result.Player2Castle > 0f)
            return figures + "  ·  time ran out";
        return figures;
    }
}
