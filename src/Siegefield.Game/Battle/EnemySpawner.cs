using System.Collections;
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// Brings the opponent's soldiers in endless waves that grow by a fixed number, from the spawn points.
/// A battle may plan its waves soldier by soldier (<see cref="plannedWaves"/>); then every wave is known
/// before it comes, and <see cref="NextWaveSize"/>, <see cref="NextWaveSoldier"/> and
/// <see cref="SecondsToNextWave"/> tell what comes next and when. It plays the opponent's side as a
/// player would: each soldier comes as a deploy order of side 2 (its kind's index in <see cref="enemies"/>,
/// the spawn point), which the resolver hands back to <see cref="DeployAt"/>.
/// </summary>
public sealed class EnemySpawner : Behaviour, ICommandPost
{
    public GameObject[] enemies = Array.Empty<GameObject>();

    /// <summary>Soldiers in the current wave; grows after every wave.</summary>
    public int startEnemyCount;

    public float spawnWait;
    public int waveWait;
    public int startWait;
    public int extraEnemiesPerWave;
    public bool randomSpawnPositions;

    /// <summary>
    /// When set (and not empty), wave n sends the soldiers of <c>plannedWaves[n]</c> in that order instead
    /// of drawing from <see cref="enemies"/>. Past the last planned wave, each wave is the last planned one
    /// with <see cref="extraEnemiesPerWave"/> more soldiers for every wave after it, the last list stretched
    /// over the larger size (each kind keeps its share and its place in the order), so the waves go on growing.
    /// </summary>
    public GameObject[][]? plannedWaves;

    private GameObject? enemyParent;
    private GameObject[] spawnObjects = Array.Empty<GameObject>();
    private int currentSpawnPosition;

    // The wave that comes next (counting from 0) and the game time its first soldier is due.
    private int nextWave;
    // The wave whose size startEnemyCount holds: it grows only once a wave has come out.
    private int countedWave;
    private double nextWaveAt = double.NaN;

    /// <summary>Waves are planned soldier by soldier, so the next one is known before it comes.</summary>
    public bool PlansWaves => plannedWaves is { Length: > 0 };

    /// <summary>Index (from 0) of the next wave to come out.</summary>
    public int NextWaveIndex => nextWave;

    /// <summary>Game seconds until the next wave's first soldier, 0 when it is due; NaN before the spawner has started.</summary>
    public double SecondsToNextWave => double.IsNaN(nextWaveAt) ? double.NaN : Math.Max(0, nextWaveAt - Time.time);

    /// <summary>Soldiers in the next wave.</summary>
    public int NextWaveSize => WaveSize(nextWave);

    /// <summary>
    /// The template of soldier <paramref name="i"/> of the next wave, or null when the waves are drawn at
    /// random (nothing is known before the soldier comes out).
    /// </summary>
    public GameObject? NextWaveSoldier(int i) => WaveSoldier(nextWave, i);

    /// <summary>The template of soldier <paramref name="i"/> of wave <paramref name="wave"/>, or null when the waves are drawn at random.</summary>
    public GameObject? WaveSoldier(int wave, int i) => PlansWaves ? PlannedSoldier(wave, i) : null;

    /// <summary>Soldiers in wave <paramref name="wave"/>.</summary>
    public int WaveSize(int wave)
    {
        if (!PlansWaves)
            return startEnemyCount + (wave - countedWave) * extraEnemiesPerWave;
        var plan = plannedWaves!;
        if (wave < plan.Length)
            return plan[wave].Length;
        return Math.Max(0, plan[^1].Length + (wave - plan.Length + 1) * extraEnemiesPerWave);
    }

    private GameObject? PlannedSoldier(int wave, int i)
    {
        var plan = plannedWaves!;
        var list = plan[Math.Min(wave, plan.Length - 1)];
        int size = WaveSize(wave);
        if (list.Length == 0 || i < 0 || i >= size)
            return null;
        // A grown wave stretches the last list over its size: every kind keeps its share and its place in the order.
        return list[(int)((long)i * list.Length / size)];
    }

    protected override void OnCreate()
    {
        enemyParent = World.CreateObject(Names.Enemies);
        spawnObjects = World.FindAllWithTag(Tags.EnemySpawnPosition);
    }

    protected override void OnStart()
    {
        currentSpawnPosition = 0;
        nextWave = 0;
        countedWave = 0;
        StartCoroutine(SpawnWaves());
    }

    private IEnumerator SpawnWaves()
    {
        nextWaveAt = Time.time + startWait;
        yield return Wait.Seconds(startWait);
        while (true)
        {
            int wave = nextWave;
            int size = WaveSize(wave);
            if (PlansWaves)
                startEnemyCount = size;
            nextWave = wave + 1;
            // Every soldier of a wave is followed by the wait between two soldiers, then the wave's wait.
            nextWaveAt = Time.time + Math.Max(0, size) * (double)spawnWait + waveWait;
            for (int i = 0; i < size; i++)
            {
                var template = spawnObjects.Length == 0 ? null
                    : PlansWaves ? PlannedSoldier(wave, i)
                    : enemies.Length > 0 ? enemies[Random.Range(0, enemies.Length)] : null;
                if (template is not null)
                {
                    var point = spawnObjects[currentSpawnPosition].transform;
                    int kind = Array.IndexOf(enemies, template);
                    if (kind >= 0)
                        PlayerOrders.Of(World).Give(World, Order.DeployAt(kind, point.position, 2), this);
                    else
                        Bring(template, point);
                    if (randomSpawnPositions)
                        currentSpawnPosition = Random.Range(0, spawnObjects.Length);
                }
                yield return Wait.Seconds(spawnWait);
            }
            if (!randomSpawnPositions && spawnObjects.Length > 0)
                currentSpawnPosition = (currentSpawnPosition + 1) % spawnObjects.Length;
            if (PlansWaves)
                startEnemyCount = WaveSize(nextWave);
            else
                startEnemyCount += extraEnemiesPerWave;
            countedWave = nextWave;
            yield return Wait.Seconds(waveWait);
        }
    }

    /// <summary>A soldier of kind <paramref name="unit"/> (an index into <see cref="enemies"/>) at the spawn point at <paramref name="point"/>, facing as it faces.</summary>
    public bool DeployAt(int unit, Vector3 point)
    {
        if (unit < 0 || unit >= enemies.Length)
            return false;
        foreach (var spawn in spawnObjects)
        {
            if (spawn.Present() && spawn.transform.position == point)
            {
                Bring(enemies[unit], spawn.transform);
                return true;
            }
        }
        return false;
    }

    private void Bring(GameObject template, Transform point)
        => Instantiate(template, point.position, point.rotation, enemyParent.Missing() ? null : enemyParent!.transform);
}
