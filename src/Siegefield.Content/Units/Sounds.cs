using Siegefield.Engine.Effects;

namespace Siegefield.Content.Units;

/// <summary>The battle's sounds, synthesised once at start-up (no sound files ship with the game).</summary>
public sealed class Sounds
{
    private const int Rate = 22050;
    private static readonly Lazy<Sounds> Shared = new(() => new Sounds());

    private Sounds()
    {
        Clash = new SoundClip("clash", MetalClashes(), Rate);
        Steps = new SoundClip("steps", FootSteps(), Rate);
    }

    public static Sounds Instance => Shared.Value;

    /// <summary>Blades meeting, twice a second: loops while a soldier fights.</summary>
    public SoundClip Clash { get; }

    /// <summary>Soft footfalls: loops while a soldier walks.</summary>
    public SoundClip Steps { get; }

    private static float[] MetalClashes()
    {
        var s = new float[Rate];
        uint noise = 12345;
        for (int hit = 0; hit < 2; hit++)
        {
            int start = hit * Rate / 2;
            for (int i = 0; i < Rate / 4; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Exp(-t * 18f);
                noise = noise * 1664525u + 1013904223u;
                float n = ((noise >> 9) / 4194304f - 1f) * 0.25f;
                float ring = MathF.Sin(t * 2f * MathF.PI * 2100f) * 0.5f + MathF.Sin(t * 2f * MathF.PI * 3170f) * 0.3f;
                s[start + i] += (ring + n) * env * 0.35f;
            }
        }
        return s;
    }

    private static float[] FootSteps()
    {
        var s = new float[Rate];
        uint noise = 777;
        for (int step = 0; step < 2; step++)
        {
            int start = step * Rate / 2;
            for (int i = 0; i < Rate / 8; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Exp(-t * 40f);
                noise = noise * 1664525u + 1013904223u;
                float n = (noise >> 9) / 4194304f - 1f;
                s[start + i] = (n * 0.4f + MathF.Sin(t * 2f * MathF.PI * 90f)) * env * 0.2f;
            }
        }
        return s;
    }
}
