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
/// ("Next wave in 12 s: 6 soldiers"). Every text of the first waves is written when the battle
/// starts, so a frame only picks one; a wave past those gets its texts when it is the next one.
/// </summary>
public sealed class WaveForecast : Behaviour
{
    public EnemySpawner? spawner;
    public Text? label;
    public ForecastName[] names = Array.Empty<ForecastName>();

    /// <summary>Waves whose texts are written at the start: more than a battle lasts.</summary>
    public const int WavesWrittenAhead = 24;

    private readonly StringBuilder text = new(96);
    private int[] counts = Array.Empty<int>();
    private int shownWave = -1;
    private int shownSeconds = -1;
    // By wave, the text for every whole second to go, from 0 up to the longest wait before it.
    private readonly List<string[]> texts = new();

    protected override void OnStart()
    {
        counts = new int[names.Length];
        if (spawner.Missing())
            return;
        for (int wave = 0; wave < WavesWrittenAhead; wave++)
            texts.Add(Texts(wave));
    }

    /// <summary>The texts of one wave, for each whole second it can be away.</summary>
    private string[] Texts(int wave)
    {
        int before = wave == 0 ? spawner!.startWait : (int)Math.Ceiling(spawner!.WaveSize(wave - 1) * (double)spawner.spawnWait) + spawner.waveWait;
        var all = new string[Math.Max(0, before) + 2];
        for (int seconds = 0; seconds < all.Length; seconds++)
            all[seconds] = Describe(spawner, wave, seconds);
        return all;
    }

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
        while (texts.Count <= shownWave)
            texts.Add(Texts(texts.Count));
        var wave = texts[shownWave];
        label.text = seconds < wave.Length ? wave[seconds] : Describe(spawner, shownWave, seconds);
    }

    /// <summary>The forecast's words for wave <paramref name="wave"/> of the spawner, due in <paramref name="seconds"/>.</summary>
    public string Describe(EnemySpawner from, int wave, int seconds)
    {
        text.Clear();
        if (seconds <= 0)
            text.Append("Next wave now: ");
        else
            text.Append("Next wave in ").Append(NumberText.Int(seconds)).Append(" s: ");
        int size = from.WaveSize(wave);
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
            var soldier = from.WaveSoldier(wave, i);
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
