using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;

namespace Siegefield.Game.Shared;

/// <summary>The battle's short sounds.</summary>
public enum GameSound
{
    Deploy,
    Death,
    ArrowRelease,
    ArrowHit,
    Bomb,
    Victory,
    Defeat,
}

/// <summary>
/// The clips and volumes of the battle's short sounds (the content sets them at start-up), and the
/// one call a behaviour makes where something happens. Starting a sound changes nothing in the
/// battle: the world only writes it down for the platform's mixer.
/// </summary>
public static class GameSounds
{
    private static readonly SoundClip?[] Clips = new SoundClip?[Enum.GetValues<GameSound>().Length];
    private static readonly float[] Volumes = new float[Clips.Length];

    public static void Set(GameSound sound, SoundClip clip, float volume)
    {
        Clips[(int)sound] = clip;
        Volumes[(int)sound] = volume;
    }

    public static SoundClip? Clip(GameSound sound) => Clips[(int)sound];

    /// <summary>Starts the sound at a place on the field.</summary>
    public static void At(World world, GameSound sound, Vector3 position)
        => AudioSources.Of(world).PlayAt(Clips[(int)sound], position, Volumes[(int)sound]);

    /// <summary>Starts the sound for the player alone, the same wherever the camera is (the end of a battle).</summary>
    public static void Flat(World world, GameSound sound)
        => AudioSources.Of(world).PlayFlat(Clips[(int)sound], Volumes[(int)sound]);
}
