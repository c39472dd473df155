using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>
/// One planned wave: how many soldiers of each kind it sends. They come out giants first, then knights
/// and skeletons, with the archers and wizards last, behind the ones who take the blows.
/// </summary>
public readonly record struct Wave(int Knights = 0, int Archers = 0, int Wizards = 0, int Skeletons = 0, int Giants = 0)
{
    public int Size => Knights + Archers + Wizards + Skeletons + Giants;

    /// <summary>The wave's soldiers in the order they come out.</summary>
    public UnitKind[] Soldiers()
    {
        var list = new List<UnitKind>(Size);
        list.AddRange(Enumerable.Repeat(UnitKind.Giant, Giants));
        list.AddRange(Enumerable.Repeat(UnitKind.Knight, Knights));
        list.AddRange(Enumerable.Repeat(UnitKind.Skeleton, Skeletons));
        list.AddRange(Enumerable.Repeat(UnitKind.Archer, Archers));
        list.AddRange(Enumerable.Repeat(UnitKind.Wizard, Wizards));
        return list.ToArray();
    }

    /// <summary>Every kind's count times <paramref name="factor"/>, rounded; a kind the wave sends at all stays in it.</summary>
    public Wave Scaled(float factor) => new(Scale(Knights, factor), Scale(Archers, factor), Scale(Wizards, factor), Scale(Skeletons, factor), Scale(Giants, factor));

    private static int Scale(int count, float factor) =>
        count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * factor, MidpointRounding.AwayFromZero));
}

/// <summary>What a difficulty does to the enemy: its waves' sizes, how fast they grow, and its castle's strength.</summary>
public readonly record struct DifficultyScale(float WaveSize, float WaveGrowth, float EnemyCastle)
{
    public static DifficultyScale Of(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => new(0.65f, 0.5f, 0.75f),
        Difficulty.Hard => new(1.25f, 1.34f, 1.15f),
        _ => new(1f, 1f, 1f),
    };

    /// <summary>The difficulty a stored number stands for: Normal for a missing or unknown one.</summary>
    public static Difficulty Stored(int value) => value is >= 0 and <= 2 ? (Difficulty)value : Difficulty.Normal;

    /// <summary>A battle's waves at this difficulty: every wave's soldiers and the growth scaled.</summary>
    public WaveTable Apply(WaveTable waves)
    {
        float size = WaveSize;
        return waves with
        {
            FirstWave = ScaleSize(waves.FirstWave, size),
            WaveGrowth = ScaleGrowth(waves.WaveGrowth, WaveGrowth),
            Plan = waves.Plan?.Select(w => w.Scaled(size)).ToArray(),
        };
    }

    /// <summary>Easy's growth rounded down (a slow one can stop), Hard's to the nearest: never below Normal's.</summary>
    private static int ScaleGrowth(int growth, float factor) =>
        growth <= 0 ? growth : (int)(factor < 1f ? MathF.Floor(growth * factor) : MathF.Round(growth * factor, MidpointRounding.AwayFromZero));

    private static int ScaleSize(int count, float factor) =>
        count <= 0 ? count : Math.Max(1, (int)MathF.Round(count * factor, MidpointRounding.AwayFromZero));
}
