using System.Collections;
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Timing;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>A soldier's death and a wizard's summoning.</summary>
public sealed partial class Character : ISummoner
{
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

    bool ISummoner.Engaged => IsAttacking || SoldierRules.TargetWithinReach(transform.position, currentTarget, minAttackDistance);

    (float WaitSeconds, int GroupSize, ParticleEffect? Glow) ISummoner.Tuning => (newSkeletonsWaitTime, skeletonAmount, spawnEffect);

    void ISummoner.ShowSummoning(bool summoning)
    {
        wizardSpawns = summoning;
        if (summoning && agent is not null)
            agent.isStopped = true;
        if (animators.Length > 0)
            animators[0].SetBool(AnimParams.SpawningParameter, summoning);
    }

    /// <summary>One skeleton beside the wizard.</summary>
    public void spawnSkeleton()
    {
        if (skeleton is null)
            return;
        Instantiate(skeleton, Summoning.SkeletonPoint(this), Quaternion.Identity);
    }
}
