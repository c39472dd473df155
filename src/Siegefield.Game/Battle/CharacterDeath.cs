using System.Collections;
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>A soldier's death and a wizard's summoning.</summary>
public sealed partial class Character
{
    private const float SummonPause = 0.5f;
    private const float SummonGroupSeconds = 2.0f;

    // Kept for the soldier's whole life (and a reused one's next), so that dying makes no garbage.
    [NonSerialized, KeptOnReuse] private readonly TwoStepSequence death;

    public Character() => death = new TwoStepSequence(LeaveTheField, Wait.EndOfFrame, Vanish);

    /// <summary>Leaves a body or a burst of particles, pays the bounty, counts the kill, makes everyone look again, and goes.</summary>
    public IEnumerator die() => death.Restart();

    private void LeaveTheField()
    {
        dying = true;
        var pos = transform.position;
        var rot = transform.rotation;
        GameSounds.At(World, GameSound.Death, pos);
        if (ragdoll is null)
        {
            if (dieParticles is not null)
            {
                var burst = Instantiate(dieParticles, pos + new Vector3(0f, 2.0f, 0f), rot);
                var manager = Find(Names.Manager);
                if (manager is not null)
                    burst.transform.SetParent(manager.transform, keepWorldPlacement: true);
            }
        }
        else
        {
            Instantiate(ragdoll, pos, rot);
        }

        BattleState.Of(World).gold += addGold;
        if (gameObject.CompareTag(Tags.Enemy))
            BattleState.Of(World).enemiesKilled += 1;
        ShowOnBattleScreen(pos);

        // The dying soldier is still on the field during these searches and may be picked again;
        // whoever picks it searches once more after it is gone.
        registry!.EveryoneSearchesAgain(except: this);
    }

    private void Vanish() => World.RemoveNow(gameObject);

    /// <summary>The battle screen's share of a death: the bounty rising from the body, the record of gold and of the fallen.</summary>
    private void ShowOnBattleScreen(Vector3 at)
    {
        var record = BattleRecord.Of(World);
        if (addGold > 0)
        {
            World.FindObjectOfType<GoldPopups>()?.Show(at, addGold);
            record?.Earned(addGold);
        }
        if (gameObject.CompareTag(Tags.Knight))
            record?.Lost();
    }

    /// <summary>Runs for the wizard's whole life: when nothing is within reach, stop and summon a group of skeletons.</summary>
    private IEnumerator spawnSkeletons()
    {
        spawnEffect?.Stop();
        while (true)
        {
            while (IsAttacking || (currentTarget.Present() && Vector3.Distance(transform.position, currentTarget!.position) < minAttackDistance))
                yield return Wait.Seconds(newSkeletonsWaitTime);

            wizardSpawns = true;
            if (agent is not null)
                agent.isStopped = true;
            if (animators.Length > 0)
                animators[0].SetBool(AnimParams.SpawningParameter, true);
            yield return Wait.Seconds(SummonPause);

            spawnEffect?.Play();
            for (int i = 0; i < skeletonAmount; i++)
            {
                spawnSkeleton();
                yield return Wait.Seconds(SummonGroupSeconds / skeletonAmount);
            }

            spawnEffect?.Stop();
            yield return Wait.Seconds(SummonPause);

            wizardSpawns = false;
            if (animators.Length > 0)
                animators[0].SetBool(AnimParams.SpawningParameter, false);
            yield return Wait.Seconds(newSkeletonsWaitTime);
        }
    }

    /// <summary>One skeleton, 1 to 2 units along +x from the wizard and up to half a unit aside.</summary>
    public void spawnSkeleton()
    {
        if (skeleton is null)
            return;
        var p = transform.position;
        float a = Random.Range(1.0f, 2.0f);
        float b = Random.Range(-0.5f, 0.5f);
        Instantiate(skeleton, new Vector3(p.X + a, p.Y, p.Z + b), Quaternion.Identity);
    }
}
