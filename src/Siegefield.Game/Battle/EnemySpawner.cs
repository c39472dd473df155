/*
 * Spawns enemy soldiers for as long as its coroutine runs. The creation step gathers the spawn
 * points once and makes the parent object, and the start step then launches the loop that uses
 * both. Each round spawns its soldiers one by one, raises the count and pauses before the next.
 */
using System.Collections;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>Brings the opponent's soldiers in endless waves that grow by a fixed number, from the spawn points.</summary>
public sealed class EnemySpawner : Behaviour
{
    public GameObject[] enemies = Array.Empty<GameObject>();

    /// <summary>Soldiers in the current wave; grows after every wave.</summary>
    public int startEnemyCount;

    public float spawnWait;
    public int waveWait;
    public int startWait;
    public int extraEnemiesPerWave;
    public bool randomSpawnPositions;

    private GameObject? enemyParent;
    private GameObject[] spawnObjects = Array.Empty<GameObject>();
    private int currentSpawnPosition;

    protected override void OnCreate()
    {
        enemyParent = World.CreateObject(Names.Enemies);
        spawnObjects = World.FindAllWithTag(Tags.EnemySpawnPosition);
    }

    protected override void OnStart()
    {
        currentSpawnPosition = 0;
        StartCoroutine(SpawnWaves());
    }

    private IEnumerator SpawnWaves()
    {
        yield return Wait.Seconds(startWait);
        while (true)
        {
            for (int i = 0; i < startEnemyCount; i++)
            {
                if (enemies.Length > 0 && spawnObjects.Length > 0)
                {
                    var template = enemies[Random.Range(0, enemies.Length)];
                    var point = spawnObjects[currentSpawnPosition].transform;
                    // Without the parent object the soldier is still spawned, just with no parent.
                    Instantiate(template, point.position, point.rotation, enemyParent.Missing() ? null : enemyParent!.transform);
                    if (randomSpawnPositions)
                        currentSpawnPosition = Random.Range(0, spawnObjects.Length);
                }
                // Waited even when there was nothing to spawn, so an empty setup still passes
                // through its waves at the same pace.
                yield return Wait.Seconds(spawnWait);
            }
            // In fixed order a whole wave shares one point and the next wave moves on: with 3
            // points, 0, 1, 2, then 0 again.
            if (!randomSpawnPositions && spawnObjects.Length > 0)
                currentSpawnPosition = (currentSpawnPosition + 1) % spawnObjects.Length;
            startEnemyCount += extraEnemiesPerWave;
            yield return Wait.Seconds(waveWait);
        }
    }
}
