using System.Text;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>A kind of enemy soldier as the forecast names it: its template and its name for one and for many.</summary>
public sealed record ForecastName(GameObject Template, string One, string Many);

/// <summary>
/// Tells the player what the enemy sends next and when, from the spawner's own plan:
/// "Next wave in 12 s: 5 knights, 2 archers". With waves drawn at random only the number is known
/// ("Next wave in 12 s: 6 soldiers"). The text is rebuilt only when it changes (once a second).
/// </summary>
public sealed class WaveForecast : Behaviour
{
    public EnemySpawner? spawner;
    public Text? label;
    public ForecastName[] names = Array.Empty<ForecastName>();

    private readonly StringBuilder text = new(96);
    private int[] counts = Array.Empty<int>();
    private int shownWave = -1;
    private int shownSeconds = -1;

    protected override void OnStart() => counts = new int[names.Length];

    protected override void OnUpdate()
    {
        if (spawner.Missing() || label is null)
            return;
        double left = spawner!.SecondsToNextWave;
        if (double.IsNaN(left))
            return;
        int seconds = (int)Math.Ceiling(left);
        if (seconds == shownSeconds && spawner.NextWaveIndex == shownWave)
            return;
        shownSeconds = seconds;
        shownWave = spawner.NextWaveIndex;
        label.text = Describe(spawner, seconds);
    }

    /// <summary>The forecast's words for the spawner's next wave, due in <paramref name="seconds"/>.</summary>
    public string Describe(EnemySpawner from, int seconds)
    {
        text.Clear();
        if (seconds <= 0)
            text.Append("Next wave now: ");
        else
            text.Append("Next wave in ").Append(NumberText.Int(seconds)).Append(" s: ");
        int size = from.NextWaveSize;
        if (!from.PlansWaves)
        {
            text.Append(NumberText.Int(size)).Append(size == 1 ? " soldier" : " soldiers");
            return text.ToString();
        }
        if (counts.Length != names.Length)
            counts = new int[names.Length];
        Array.Clear(counts);
        int unnamed = 0;
        for (int i = 0; i < size; i++)
        {
            var soldier = from.NextWaveSoldier(i);
            int kind = -1;
            for (int k = 0; k < names.Length && kind < 0; k++)
                if (names[k].Template == soldier)
                    kind = k;
            if (kind >= 0)
                counts[kind]++;
            else
                unnamed++;
        }
        bool first = true;
        for (int k = 0; k < names.Length; k++)
        {
            if (counts[k] == 0)
                continue;
            if (!first)
                text.Append(", ");
            first = false;
            text.Append(NumberText.Int(counts[k])).Append(' ').Append(counts[k] == 1 ? names[k].One : names[k].Many);
        }
        if (unnamed > 0)
            text.Append(first ? "" : ", ").Append(NumberText.Int(unnamed)).Append(unnamed == 1 ? " soldier" : " soldiers");
        else if (first)
            text.Append("nobody");
        return text.ToString();
    }
}
