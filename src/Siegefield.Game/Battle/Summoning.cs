using System.Collections;
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Timing;

namespace Siegefield.Game.Battle;

/// <summary>A wizard of either battle as its summoning sees it.</summary>
internal interface ISummoner
{
    /// <summary>Striking, or an enemy within reach: no summoning while so.</summary>
    bool Engaged { get; }

    /// <summary>
    /// The wizard's tuning, read as it goes: seconds between two looks at whether it may summon
    /// (and after each group), skeletons in a group, the glow shown while they come.
    /// </summary>
    (float WaitSeconds, int GroupSize, ParticleEffect? Glow) Tuning { get; }

    /// <summary>The wizard stops and shows that it summons, or goes on and stops showing it.</summary>
    void ShowSummoning(bool summoning);

    /// <summary>One skeleton of the group comes (or is asked for) at <see cref="Summoning.SkeletonPoint"/>.</summary>
    void spawnSkeleton();
}

/// <summary>
/// A wizard's summoning, the same in both battles: whenever it is not engaged, it stops, and after
/// half a second a group of skeletons comes over two seconds; half a second later it goes on, and
/// waits before it looks again.
/// </summary>
internal static class Summoning
{
    public const float Pause = 0.5f;
    public const float GroupSeconds = 2.0f;

    /// <summary>Runs for the wizard's whole life.</summary>
    public static IEnumerator Run(ISummoner wizard)
    {
        wizard.Tuning.Glow?.Stop();
        while (true)
        {
            while (wizard.Engaged)
                yield return Wait.Seconds(wizard.Tuning.WaitSeconds);

            wizard.ShowSummoning(true);
            yield return Wait.Seconds(Pause);

            wizard.Tuning.Glow?.Play();
            int group = wizard.Tuning.GroupSize;
            for (int i = 0; i < group; i++)
            {
                wizard.spawnSkeleton();
                yield return Wait.Seconds(GroupSeconds / group);
            }

            wizard.Tuning.Glow?.Stop();
            yield return Wait.Seconds(Pause);

            wizard.ShowSummoning(false);
            yield return Wait.Seconds(wizard.Tuning.WaitSeconds);
        }
    }

    /// <summary>Where a skeleton comes: 1 to 2 units along +x from the wizard and up to half a unit aside.</summary>
    public static Vector3 SkeletonPoint(Behaviour wizard)
    {
        var p = wizard.transform.position;
        float a = wizard.Random.Range(1.0f, 2.0f);
        float b = wizard.Random.Range(-0.5f, 0.5f);
        return new Vector3(p.X + a, p.Y, p.Z + b);
    }
}
