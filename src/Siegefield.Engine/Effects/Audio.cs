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

    internal override void Attached(World world) => AudioSources.Of(world).Add(this);

    internal override void Detached(World world) => AudioSources.Of(world).Remove(this);

    public void Play()
    {
        playing = true;
        PlayCount++;
    }

    public void Stop() => playing = false;
}

/// <summary>Every sound source of a world, so the platform need not search the scene for them each frame.</summary>
public sealed class AudioSources
{
    private readonly List<AudioSource> sources = new();

    public static AudioSources Of(World world)
    {
        var s = world.Service<AudioSources>();
        if (s is null)
        {
            s = new AudioSources();
            world.AddService(s);
        }
        return s;
    }

    /// <summary>Every source in the world, shown or not, in the order they joined.</summary>
    public IReadOnlyList<AudioSource> All => sources;

    internal void Add(AudioSource source) => sources.Add(source);

    internal void Remove(AudioSource source) => sources.Remove(source);
}
