using System.Numerics;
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

    // The mixer's notes on this source: the voice it holds (-1 none) and the last start of a
    // clip that does not loop it has taken (so a short clip plays once per start).
    [NonSerialized] internal int mixerVoice = -1;
    [NonSerialized] internal int mixerTakenPlay;

    // Where this source stands in its world's list, so a death takes it out without a search.
    [NonSerialized] internal int listIndex = -1;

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

/// <summary>A sound started once, at a place on the field or (flat) the same wherever the camera is.</summary>
public readonly record struct SoundShot(SoundClip Clip, Vector3 Position, float Volume, bool Flat);

/// <summary>
/// Every sound source of a world, so the platform need not search the scene for them each frame,
/// and the sounds started once (a blow, a shot, a click) since the platform last looked. Starting a
/// sound only writes it down: the battle never depends on what is heard.
/// </summary>
public sealed class AudioSources
{
    /// <summary>Sounds kept for the platform; a frame that starts more loses its oldest ones.</summary>
    public const int ShotCapacity = 512;

    private readonly List<AudioSource> sources = new();
    private readonly SoundShot[] shots = new SoundShot[ShotCapacity];
    private long shotCount;

    /// <summary>The click of every interface button, in every world (the content sets it once).</summary>
    public static SoundClip? ButtonClick { get; set; }

    public static float ButtonClickVolume { get; set; } = 0.5f;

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

    /// <summary>Whether sounds started once are written down at all; off, the world makes no sound of its own accord.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Every source in the world, shown or not, in the order they joined.</summary>
    public IReadOnlyList<AudioSource> All => sources;

    /// <summary>How many sounds have been started once in this world so far.</summary>
    public long ShotCount => shotCount;

    internal void Add(AudioSource source)
    {
        source.listIndex = sources.Count;
        sources.Add(source);
    }

    /// <summary>Takes a source out by moving the last one into its place: the mixer ranks sources, it does not care for their order.</summary>
    internal void Remove(AudioSource source)
    {
        int i = source.listIndex;
        if (i < 0 || i >= sources.Count || !ReferenceEquals(sources[i], source))
            return;
        int last = sources.Count - 1;
        sources[i] = sources[last];
        sources[i].listIndex = i;
        sources.RemoveAt(last);
        source.listIndex = -1;
    }

    /// <summary>Starts a clip once at a place on the field: it fades with the distance from the camera.</summary>
    public void PlayAt(SoundClip? clip, Vector3 position, float volume = 1f) => Record(clip, position, volume, flat: false);

    /// <summary>Starts a clip once for the player's ears alone (the interface, a tune): no place, no fading.</summary>
    public void PlayFlat(SoundClip? clip, float volume = 1f) => Record(clip, Vector3.Zero, volume, flat: true);

    /// <summary>The sound started once with this number (0 the first), while it is still kept.</summary>
    public bool TryGetShot(long number, out SoundShot shot)
    {
        if (number < 0 || number >= shotCount || number < shotCount - ShotCapacity)
        {
            shot = default;
            return false;
        }
        shot = shots[number % ShotCapacity];
        return true;
    }

    private void Record(SoundClip? clip, Vector3 position, float volume, bool flat)
    {
        if (!Enabled || clip is null || clip.Samples.Length == 0 || !(volume > 0f))
            return;
        shots[shotCount % ShotCapacity] = new SoundShot(clip, position, volume, flat);
        shotCount++;
    }
}
