using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Effects;

/// <summary>Where the sounds are heard from: the main camera's place and its right-hand side.</summary>
public readonly record struct Listener(Vector3 Position, Vector3 Right);

/// <summary>
/// Mixes a world's sounds into one stereo stream with a fixed number of voices. Once a frame
/// <see cref="Update(World)"/> gives the voices to what would be heard loudest: each sound's
/// volume times its fading with the distance from the camera. The rest is dropped, and many of
/// one clip starting in the same frame merge into one louder voice. <see cref="Render"/> then
/// makes the samples, on whatever thread the sound device calls from; the master volume and a
/// limiter come last, so a battle of thousands never clips.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultVoices = 20;
    public const int DefaultSampleRate = 22050;

    /// <summary>Sounds fainter than this (after fading) are not worth a voice.</summary>
    public const float Audible = 0.003f;

    /// <summary>A merged voice is at most this many times as loud as the loudest sound in it.</summary>
    public const float MergeCap = 2f;

    /// <summary>The loudest the stream ever gets: the limiter holds every sample within it.</summary>
    public const float Ceiling = 0.95f;

    /// <summary>The voices' sum is scaled by this before the limiter: a few loud voices at once pass untouched.</summary>
    public const float Headroom = 0.8f;

    // A voice that holds on is preferred to an equal newcomer by this much, so equal sounds do not
    // swap voices (and restart) every frame as the camera moves.
    private const float HoldBonus = 1.15f;

    // How far to one side a sound pans at most (1 would be one ear only).
    private const float PanWidth = 0.7f;

    private const float LimiterReleaseSeconds = 0.25f;

    private readonly Voice[] voices;
    private readonly Tail[] tails;
    private readonly int[] chosen;
    private Candidate[] candidates = new Candidate[256];
    private int candidateCount;
    private int chosenCount;
    private long shotsRead;
    private long framesRendered;
    private float masterVolume = 1f;
    private float renderedMaster = 1f;
    private float limiterGain = 1f;
    private readonly float limiterRelease;
    private readonly Lock gate = new();

    public AudioMixer(int voiceCount = DefaultVoices, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        voices = new Voice[voiceCount];
        tails = new Tail[voiceCount];
        chosen = new int[voiceCount];
        SampleRate = sampleRate;
        limiterRelease = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * sampleRate));
    }

    public int SampleRate { get; }

    public int VoiceCount => voices.Length;

    /// <summary>Voices the loops may not take from short sounds that want them: a third, six at most.</summary>
    public int ShortSoundVoices => Math.Min(voices.Length / 3, 6);

    /// <summary>Within this distance of the camera a sound plays at its own volume; beyond, it falls as one over the distance.</summary>
    public float ReferenceDistance { get; set; } = 40f;

    /// <summary>Beyond this distance a sound is not heard at all (it fades out over the last quarter).</summary>
    public float MaxDistance { get; set; } = 300f;

    /// <summary>The settings' master volume, 0 silent to 1 full.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>How loud a sound of volume 1 is at this distance from the camera, 0 to 1.</summary>
    public float Attenuation(float distance)
    {
        if (!(distance < MaxDistance))
            return 0f;
        float gain = distance <= ReferenceDistance ? 1f : ReferenceDistance / distance;
        float fadeFrom = MaxDistance * 0.75f;
        if (distance > fadeFrom)
            gain *= (MaxDistance - distance) / (MaxDistance - fadeFrom);
        return gain;
    }

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (ref readonly var v in voices.AsSpan())
                    if (v.Clip is not null)
                        n++;
                return n;
            }
        }
    }

    /// <summary>What voice <paramref name="index"/> plays now: its clip (null when free) and its gain (master volume not counted).</summary>
    public (SoundClip? Clip, float Gain, AudioSource? Source) VoiceAt(int index)
    {
        lock (gate)
        {
            ref readonly var v = ref voices[index];
            return (v.Clip, v.Gain, v.Source);
        }
    }

    /// <summary>Gives the voices out for this frame, heard from the world's main camera.</summary>
    public void Update(World world)
    {
        var camera = world.MainCamera;
        var listener = camera is null
            ? new Listener(Vector3.Zero, Vector3.UnitX)
            : new Listener(camera.transform.position, camera.transform.right);
        // A paused game stands still: its world's sounds wait, the interface's still play.
        Update(listener, AudioSources.Of(world), paused: world.Time.timeScale == 0f);
    }

    /// <summary>Gives the voices out for this frame: the loudest sounds as heard from <paramref name="listener"/>.</summary>
    public void Update(in Listener listener, AudioSources sounds, bool paused)
    {
        lock (gate)
        {
            candidateCount = 0;
            AddPlayingShots(listener);
            AddNewShots(listener, sounds);
            AddSources(listener, sounds, paused);
            Choose();
            Assign(listener);
        }
    }

    /// <summary>
    /// Writes the next frames of the stream: interleaved left and right samples, the whole span.
    /// Safe to call from the sound device's own thread.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        stereo.Clear();
        if (frames == 0)
            return;
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (v.Clip is not null && !MixVoice(ref v, stereo, frames))
                    Release(i);
                ref var t = ref tails[i];
                if (t.Clip is not null)
                    MixTail(ref t, stereo, frames);
            }
            framesRendered += frames;
            Finish(stereo, frames);
        }
    }

    // ---------------------------------------------------------------- choosing

    private enum Kind : byte { Playing, Shot, Source }

    private struct Candidate
    {
        public Kind Kind;
        public SoundClip Clip;
        public AudioSource? Source;
        public Vector3 Position;
        public bool Flat;
        public bool Loop;
        public float Gain;
        public float Priority;
        public float Loudest;
        public float PowerSum;
        public int Voice;
        public bool Chosen;
    }

    private float GainAt(in Listener listener, Vector3 position, bool flat)
        => flat ? 1f : Attenuation(Vector3.Distance(position, listener.Position));

    /// <summary>
    /// What a sound's priority adds to its gain: within the reference distance every sound is as
    /// loud, but the nearer still comes first. The player's own (flat) sounds come before all.
    /// </summary>
    private float Closeness(in Listener listener, Vector3 position, bool flat)
    {
        if (flat)
            return ReferenceDistance;
        float d = Vector3.Distance(position, listener.Position);
        return d < ReferenceDistance ? ReferenceDistance / MathF.Max(d, 1f) : 1f;
    }

    /// <summary>Short sounds already under way compete to keep their voice.</summary>
    private void AddPlayingShots(in Listener listener)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref readonly var v = ref voices[i];
            if (v.Clip is null || v.Source is not null)
                continue;
            float gain = v.Volume * GainAt(listener, v.Position, v.Flat);
            ref var c = ref NewCandidate();
            c = new Candidate { Kind = Kind.Playing, Clip = v.Clip, Position = v.Position, Flat = v.Flat, Gain = gain, Priority = gain * Closeness(listener, v.Position, v.Flat) * HoldBonus, Voice = i };
        }
    }

    /// <summary>Sounds started once since the last frame; equal ones merge into one louder sound.</summary>
    private void AddNewShots(in Listener listener, AudioSources sounds)
    {
        long end = sounds.ShotCount;
        if (shotsRead < end - AudioSources.ShotCapacity)
            shotsRead = end - AudioSources.ShotCapacity;
        for (; shotsRead < end; shotsRead++)
        {
            if (sounds.TryGetShot(shotsRead, out var shot))
                AddShot(listener, shot.Clip, shot.Position, shot.Volume, shot.Flat);
        }
    }

    private void AddShot(in Listener listener, SoundClip clip, Vector3 position, float volume, bool flat)
    {
        float gain = volume * GainAt(listener, position, flat);
        if (!(gain >= Audible))
            return;
        for (int i = 0; i < candidateCount; i++)
        {
            ref var c = ref candidates[i];
            if (c.Kind != Kind.Shot || !ReferenceEquals(c.Clip, clip) || c.Flat != flat)
                continue;
            c.PowerSum += gain * gain;
            if (gain > c.Loudest)
            {
                c.Loudest = gain;
                c.Position = position;
            }
            c.Gain = MathF.Min(MathF.Sqrt(c.PowerSum), c.Loudest * MergeCap);
            c.Priority = c.Gain * Closeness(listener, c.Position, flat);
            return;
        }
        ref var n = ref NewCandidate();
        n = new Candidate { Kind = Kind.Shot, Clip = clip, Position = position, Flat = flat, Gain = gain, Priority = gain * Closeness(listener, position, flat), Loudest = gain, PowerSum = gain * gain, Voice = -1 };
    }

    /// <summary>The sources on objects: loops while they play, a short clip once per start.</summary>
    private void AddSources(in Listener listener, AudioSources sounds, bool paused)
    {
        var all = sounds.All;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            var clip = s.clip;
            if (!s.loop)
            {
                if (s.mixerTakenPlay == s.PlayCount)
                    continue;
                s.mixerTakenPlay = s.PlayCount;
                if (!paused && s.isPlaying && clip is not null && clip.Samples.Length > 0 && s.gameObject.Shown)
                    AddShot(listener, clip, s.transform.position, s.volume, flat: false);
                continue;
            }
            if (paused || !s.isPlaying || clip is null || clip.Samples.Length == 0 || !(s.volume > 0f) || !s.gameObject.Shown)
                continue;
            var position = s.transform.position;
            float gain = s.volume * GainAt(listener, position, flat: false);
            if (!(gain >= Audible))
                continue;
            bool holds = s.mixerVoice >= 0 && s.mixerVoice < voices.Length && HeldBy(voices[s.mixerVoice], s);
            float priority = gain * Closeness(listener, position, flat: false);
            ref var c = ref NewCandidate();
            c = new Candidate
            {
                Kind = Kind.Source, Clip = clip, Source = s, Position = position, Loop = true,
                Gain = gain, Priority = holds ? priority * HoldBonus : priority, Voice = holds ? s.mixerVoice : -1,
            };
        }
    }

    private static bool HeldBy(in Voice v, AudioSource s)
        => ReferenceEquals(v.Source, s) && ReferenceEquals(v.Clip, s.clip) && v.PlayCount == s.PlayCount;

    private ref Candidate NewCandidate()
    {
        if (candidateCount == candidates.Length)
            Array.Resize(ref candidates, candidates.Length * 2);
        return ref candidates[candidateCount++];
    }

    /// <summary>
    /// The loudest candidates, as many as there are voices, loudest first; none at master volume 0.
    /// The loops of a melee under the camera may not take the voices kept for short sounds: a death,
    /// a hit or the bomb in the middle of it is still heard.
    /// </summary>
    private void Choose()
    {
        chosenCount = 0;
        if (masterVolume <= 0f)
            return;
        for (int i = 0; i < candidateCount; i++)
        {
            candidates[i].Chosen = false;
            float p = candidates[i].Priority;
            if (chosenCount == chosen.Length && p <= candidates[chosen[chosenCount - 1]].Priority)
                continue;
            int at = chosenCount < chosen.Length ? chosenCount++ : chosenCount - 1;
            while (at > 0 && candidates[chosen[at - 1]].Priority < p)
            {
                chosen[at] = chosen[at - 1];
                at--;
            }
            chosen[at] = i;
        }
        for (int k = 0; k < chosenCount; k++)
            candidates[chosen[k]].Chosen = true;
        int loops = 0;
        for (int k = 0; k < chosenCount; k++)
            if (candidates[chosen[k]].Loop)
                loops++;
        // The quietest loops give way to the loudest short sounds left out, down to the loops' share.
        int lowest = chosenCount - 1;
        for (; loops > voices.Length - ShortSoundVoices; loops--)
        {
            int best = BestLeftOutShortSound();
            if (best < 0)
                break;
            while (!candidates[chosen[lowest]].Loop)
                lowest--;
            candidates[chosen[lowest]].Chosen = false;
            candidates[best].Chosen = true;
            chosen[lowest--] = best;
        }
    }

    private int BestLeftOutShortSound()
    {
        int best = -1;
        for (int i = 0; i < candidateCount; i++)
        {
            ref readonly var c = ref candidates[i];
            if (!c.Loop && !c.Chosen && (best < 0 || c.Priority > candidates[best].Priority))
                best = i;
        }
        return best;
    }

    /// <summary>Chosen sounds that hold a voice keep it; the other voices fade out; newcomers take the free ones.</summary>
    private void Assign(in Listener listener)
    {
        Span<bool> keep = stackalloc bool[voices.Length];
        for (int k = 0; k < chosenCount; k++)
        {
            ref readonly var c = ref candidates[chosen[k]];
            if (c.Voice >= 0)
                keep[c.Voice] = true;
        }
        for (int i = 0; i < voices.Length; i++)
        {
            if (!keep[i] && voices[i].Clip is not null)
                FadeOut(i);
        }
        int free = 0;
        for (int k = 0; k < chosenCount; k++)
        {
            ref readonly var c = ref candidates[chosen[k]];
            int slot = c.Voice;
            if (slot < 0)
            {
                while (voices[free].Clip is not null)
                    free++;
                slot = free;
                Start(slot, c, listener);
            }
            ref var v = ref voices[slot];
            v.Gain = c.Gain;
            float pan = c.Flat ? 0f : Pan(listener, c.Position);
            v.TargetLeft = c.Gain * MathF.Min(1f, 1f - pan);
            v.TargetRight = c.Gain * MathF.Min(1f, 1f + pan);
            if (c.Kind == Kind.Shot)
            {
                // A short sound starts at once, its first blow unsoftened.
                v.Left = v.TargetLeft;
                v.Right = v.TargetRight;
            }
        }
    }

    private static float Pan(in Listener listener, Vector3 position)
    {
        var to = position - listener.Position;
        float length = to.Length();
        if (length < 1e-3f)
            return 0f;
        return Math.Clamp(Vector3.Dot(to / length, listener.Right), -1f, 1f) * PanWidth;
    }

    private void Start(int slot, in Candidate c, in Listener listener)
    {
        ref var v = ref voices[slot];
        // Kept so that a short sound under way fades as the camera moves away from where it began.
        float fading = GainAt(listener, c.Position, c.Flat);
        v = new Voice
        {
            Clip = c.Clip,
            Source = c.Source,
            PlayCount = c.Source?.PlayCount ?? 0,
            Loop = c.Loop,
            Flat = c.Flat,
            Position = c.Position,
            Volume = fading > 0f ? c.Gain / fading : 0f,
            Step = c.Clip.SampleRate / (double)SampleRate,
        };
        // Every looping source keeps its own place in its loop, so a hundred figures on the same
        // loop do not beat in step, and one that gets its voice back goes on where it would be.
        if (c.Loop)
            v.Cursor = LoopPhase(c.Source!, c.Clip, v.Step);
        if (c.Source is not null)
            c.Source.mixerVoice = slot;
    }

    private double LoopPhase(AudioSource source, SoundClip clip, double step)
    {
        long length = clip.Samples.Length;
        long offset = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(source) * 7919L % length;
        return (framesRendered * step + offset) % length;
    }

    private void FadeOut(int slot)
    {
        ref var v = ref voices[slot];
        // A voice that stopped a moment ago and still fades gives way: the newer fade wins.
        tails[slot] = new Tail { Clip = v.Clip, Cursor = v.Cursor, Step = v.Step, Loop = v.Loop, Left = v.Left, Right = v.Right };
        Release(slot);
    }

    private void Release(int slot)
    {
        ref var v = ref voices[slot];
        if (v.Source is not null && v.Source.mixerVoice == slot)
            v.Source.mixerVoice = -1;
        v = default;
    }

    // ---------------------------------------------------------------- making the samples

    private struct Voice
    {
        public SoundClip? Clip;
        public AudioSource? Source;
        public int PlayCount;
        public bool Loop;
        public bool Flat;
        public Vector3 Position;
        public float Volume;
        public float Gain;
        public double Cursor;
        public double Step;
        public float Left, Right;
        public float TargetLeft, TargetRight;
    }

    private struct Tail
    {
        public SoundClip? Clip;
        public double Cursor;
        public double Step;
        public bool Loop;
        public float Left, Right;
    }

    /// <summary>Adds a voice to the block, its gains gliding to their new targets; false once a short sound has ended.</summary>
    private static bool MixVoice(ref Voice v, Span<float> stereo, int frames)
    {
        bool more = Mix(v.Clip!, ref v.Cursor, v.Step, v.Loop, v.Left, v.Right, v.TargetLeft, v.TargetRight, stereo, frames);
        v.Left = v.TargetLeft;
        v.Right = v.TargetRight;
        return more;
    }

    /// <summary>A voice given away fades to nothing within one block instead of stopping with a click.</summary>
    private static void MixTail(ref Tail t, Span<float> stereo, int frames)
    {
        Mix(t.Clip!, ref t.Cursor, t.Step, t.Loop, t.Left, t.Right, 0f, 0f, stereo, frames);
        t = default;
    }

    private static bool Mix(SoundClip clip, ref double cursor, double step, bool loop, float fromLeft, float fromRight, float toLeft, float toRight, Span<float> stereo, int frames)
    {
        var samples = clip.Samples;
        int length = samples.Length;
        float dl = (toLeft - fromLeft) / frames, dr = (toRight - fromRight) / frames;
        float l = fromLeft, r = fromRight;
        double pos = cursor;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            float frac = (float)(pos - i);
            float a = samples[i];
            int next = i + 1 < length ? i + 1 : (loop ? 0 : i);
            float s = a + (samples[next] - a) * frac;
            stereo[2 * f] += s * l;
            stereo[2 * f + 1] += s * r;
            l += dl;
            r += dr;
            pos += step;
            if (pos >= length)
            {
                if (!loop)
                {
                    cursor = pos;
                    return false;
                }
                pos %= length;
            }
        }
        cursor = pos;
        return true;
    }

    /// <summary>The master volume (gliding to a new setting over the block), the headroom and the limiter.</summary>
    private void Finish(Span<float> stereo, int frames)
    {
        float from = renderedMaster * Headroom, to = masterVolume * Headroom;
        float step = (to - from) / frames;
        float gain = limiterGain;
        for (int f = 0; f < frames; f++)
        {
            float m = from + step * f;
            float l = stereo[2 * f] * m, r = stereo[2 * f + 1] * m;
            gain += (1f - gain) * limiterRelease;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * gain > Ceiling)
                gain = Ceiling / peak;
            stereo[2 * f] = l * gain;
            stereo[2 * f + 1] = r * gain;
        }
        limiterGain = gain;
        renderedMaster = masterVolume;
    }
}
