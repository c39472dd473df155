using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// The seed of each campaign battle, so that its challenge code can name it, and the challenge the
/// next battle is to be. Every campaign battle starts its random numbers afresh from its own seed
/// as it is built: the first battle of a run from the run's seed (so `--scene levelN --seed S` is
/// the battle of seed S), each later one from a seed drawn from the run's numbers, and a challenge
/// from the code's seed. Kept by the world across scene loads.
/// </summary>
public sealed class BattleSeeds
{
    private bool firstTaken;

    /// <summary>The challenge being played: set when one is started, kept while its level is started over, cleared on the level map.</summary>
    public ChallengeCode? Challenge { get; private set; }

    /// <summary>The seed the battle being played started from.</summary>
    public int CurrentSeed { get; private set; }

    public static BattleSeeds Of(World world)
    {
        if (world.Service<BattleSeeds>() is { } seeds)
            return seeds;
        seeds = new BattleSeeds();
        world.AddService(seeds);
        return seeds;
    }

    /// <summary>The next battle of its level is this challenge.</summary>
    public void Start(ChallengeCode challenge) => Challenge = challenge;

    /// <summary>No challenge is under way any more (the player is back on the map).</summary>
    public void EndChallenge() => Challenge = null;

    /// <summary>
    /// As a campaign battle of <paramref name="level"/> is built: the challenge it is (null for a
    /// battle of the campaign), its random numbers started again from its seed. A challenge of
    /// another level is over.
    /// </summary>
    public ChallengeCode? BeginBattle(World world, int level)
    {
        if (Challenge is { } pending && pending.Level != level)
            Challenge = null;
        int seed;
        if (Challenge is { } challenge)
            seed = challenge.Seed;
        else if (!firstTaken)
            seed = world.Seed;
        else
            seed = unchecked((int)world.Random.NextUInt());
        firstTaken = true;
        CurrentSeed = seed;
        world.Random.Reseed(seed);
        return Challenge;
    }
}
