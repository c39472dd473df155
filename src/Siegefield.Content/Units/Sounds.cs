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

    // Blades ringing at two pitches over a little noise.
    private static float[] MetalClashes() => TwoStrikes(0.25f, 18f, 0.25f, 0.35f, 12345, (2100f, 0.5f), (3170f, 0.3f));

    // A dull thud with some scuff.
    private static float[] FootSteps() => TwoStrikes(0.125f, 40f, 0.4f, 0.2f, 777, (90f, 1f));

    /// <summary>A second of sound with two strikes, on the beat and half a second later, each a
    /// quickly fading mix of tones and noise.</summary>
    private static float[] TwoStrikes(float strikeSeconds, float decay, float noiseLevel, float gain, uint seed, params (float Hz, float Level)[] tones)
    {
        var s = new float[Rate];
        uint noise = seed;
        int length = (int)(Rate * strikeSeconds);
        for (int strike = 0; strike < 2; strike++)
        {
            int start = strike * Rate / 2;
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)Rate;
                noise = noise * 1664525u + 1013904223u;
                float v = ((noise >> 9) / 4194304f - 1f) * noiseLevel;
                foreach (var (hz, level) in tones)
                    v += MathF.Sin(t * 2f * MathF.PI * hz) * level;
                s[start + i] += v * MathF.Exp(-t * decay) * gain;
            }
        }
        return s;
    }
}
