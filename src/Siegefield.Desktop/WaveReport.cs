using System.Text.Json;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Desktop;

/// <summary>The report's battle difficulty and its forecast of the next enemy wave, as the battle itself knows them.</summary>
internal static class WaveReport
{
    /// <summary>
    /// "difficulty": 0, 1 or 2 in a single-player battle, else null. "nextWave": null outside a battle
    /// with waves or before they start; else the seconds until it, its size and its soldiers by kind
    /// (null when the waves are drawn at random and nobody knows them before they come).
    /// </summary>
    public static void Write(Utf8JsonWriter json, World world)
    {
        var manager = world.Find(Names.Manager)?.GetComponent<Manager>();
        if (manager is null)
            json.WriteNull("difficulty");
        else
            json.WriteNumber("difficulty", (int)manager.difficulty);

        var spawner = world.FindObjectOfType<EnemySpawner>();
        if (spawner is null || double.IsNaN(spawner.SecondsToNextWave))
        {
            json.WriteNull("nextWave");
            return;
        }
        json.WriteStartObject("nextWave");
        json.WriteNumber("seconds", Math.Round(spawner.SecondsToNextWave, 3));
        json.WriteNumber("soldiers", spawner.NextWaveSize);
        if (!spawner.PlansWaves)
            json.WriteNull("units");
        else
        {
            var names = world.FindObjectOfType<WaveForecast>()?.names ?? Array.Empty<ForecastName>();
            var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < spawner.NextWaveSize; i++)
            {
                var soldier = spawner.NextWaveSoldier(i);
                var kind = names.FirstOrDefault(n => n.Template == soldier)?.One ?? soldier?.name ?? "soldier";
                counts[kind] = counts.GetValueOrDefault(kind) + 1;
            }
            json.WriteStartObject("units");
            foreach (var (kind, n) in counts)
                json.WriteNumber(kind, n);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }
}
