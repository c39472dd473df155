using Siegefield.Engine.Core;

namespace Siegefield.Engine.Effects;

/// <summary>A sound: mono samples at <see cref="SampleRate"/>, made by the content at start-up.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays one clip at a time from its object. The platform mixes what is playing.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? clip;
    public bool loop = true;
    public float volume = 1f;

    [NonSerialized] private bool playing;

    /// <summary>Counts every start of playback, so the platform can tell a restart from a clip that plays on.</summary>
    [NonSerialized] public int PlayCount;

    public bool isPlaying => playing;

    public void Play()
    {
        playing = true;
        PlayCount++;
    }

    public void Stop() => playing = false;
}
