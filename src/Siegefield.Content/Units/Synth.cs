namespace Siegefield.Content.Units;

/// <summary>
/// The few building blocks the game's sounds are made of: tones, noise, a plucked string, simple
/// filters and envelopes, written into a buffer of mono samples.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private uint noise;

    public Synth(float seconds, uint seed)
    {
        Samples = new float[(int)(seconds * Rate)];
        noise = seed;
    }

    public float[] Samples { get; }

    /// <summary>The next white-noise value, -1 to 1, from the sound's own seed (the same sound every start-up).</summary>
    public float Noise()
    {
        noise = noise * 1664525u + 1013904223u;
        return (noise >> 8) / 8388608f - 1f;
    }

    /// <summary>
    /// A tone from <paramref name="start"/> seconds, gliding from one pitch to another, with a
    /// quick attack and an exponential fall (<paramref name="decay"/> per second). Odd harmonics
    /// (with <paramref name="brightness"/> above 0) make it reedy, like a horn or a square wave.
    /// </summary>
    public void Tone(float start, float seconds, float fromHz, float toHz, float level, float decay, float brightness = 0f, float attack = 0.005f)
    {
        int from = (int)(start * Rate), count = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < count && from + i < Samples.Length; i++)
        {
            float t = i / (float)Rate;
            float hz = fromHz + (toHz - fromHz) * (i / (float)count);
            phase += 2 * Math.PI * hz / Rate;
            float v = MathF.Sin((float)phase);
            if (brightness > 0f)
                v += brightness * (MathF.Sin(3f * (float)phase) / 3f + brightness * MathF.Sin(5f * (float)phase) / 5f);
            Samples[from + i] += v * level * Envelope(t, seconds, attack, decay);
        }
    }

    /// <summary>A burst of noise, smoothed by a one-pole low-pass (<paramref name="smooth"/> 0 bright to near 1 dull).</summary>
    public void NoiseBurst(float start, float seconds, float level, float decay, float smooth, float attack = 0.002f)
    {
        int from = (int)(start * Rate), count = (int)(seconds * Rate);
        float low = 0f;
        for (int i = 0; i < count && from + i < Samples.Length; i++)
        {
            low += (Noise() - low) * (1f - smooth);
            float t = i / (float)Rate;
            // Smoothing takes strength out of noise; give some back so levels mean about the same.
            Samples[from + i] += low * level * (1f + 3f * smooth) * Envelope(t, seconds, attack, decay);
        }
    }

    /// <summary>A plucked string (a short delay line of noise, averaged round and round): a bowstring's twang.</summary>
    public void Pluck(float start, float seconds, float hz, float level, float damping = 0.996f)
    {
        int from = (int)(start * Rate), count = (int)(seconds * Rate);
        var line = new float[Math.Max(2, (int)(Rate / hz))];
        for (int i = 0; i < line.Length; i++)
            line[i] = Noise();
        for (int i = 0, at = 0; i < count && from + i < Samples.Length; i++)
        {
            int next = (at + 1) % line.Length;
            float v = line[at];
            line[at] = (v + line[next]) * 0.5f * damping;
            at = next;
            float t = i / (float)Rate;
            Samples[from + i] += v * level * Envelope(t, seconds, 0.001f, 0f);
        }
    }

    /// <summary>Scales the sound so that its loudest sample is <paramref name="peak"/>.</summary>
    public float[] Normalised(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in Samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < Samples.Length; i++)
                Samples[i] *= k;
        }
        return Samples;
    }

    /// <summary>Rises over <paramref name="attack"/>, falls exponentially, and closes softly over the last 10 ms.</summary>
    private static float Envelope(float t, float length, float attack, float decay)
    {
        float e = MathF.Exp(-t * decay);
        if (t < attack)
            e *= t / attack;
        float left = length - t;
        if (left < 0.01f)
            e *= MathF.Max(0f, left / 0.01f);
        return e;
    }
}
