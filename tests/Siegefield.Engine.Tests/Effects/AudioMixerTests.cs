/*
 * Tests how AudioMixer shares a limited number of voices among looping sources and short sounds,
 * and what it then writes to the stream. Field holds a World with its AudioSources, where Loop
 * adds a playing source and PlayAt or PlayFlat queues a short sound. Mixer.Update chooses the
 * voices and their gains for a Listener, and Mixer.Render then produces interleaved left and right
 * samples from them. So a test sets up sounds, calls Update, and looks at the voices or at the
 * rendered samples.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;

namespace Siegefield.Engine.Tests.Effects;

public class AudioMixerTests
{
    // Heard from the origin, the right ear towards +x.
    private static readonly Listener AtOrigin = new(Vector3.Zero, Vector3.UnitX);

    /// <summary>A clip of one steady level, so what the stream holds is easy to predict.</summary>
    private static SoundClip Level(float level, float seconds = 1f, string name = "level")
        => new(name, Enumerable.Repeat(level, (int)(AudioMixer.DefaultSampleRate * seconds)).ToArray());

    private sealed class Field
    {
        public readonly World World = new();

        public AudioSources Sounds => AudioSources.Of(World);

        public AudioSource Loop(Vector3 at, SoundClip clip, float volume = 1f)
        {
            AudioSource source = null!;
            // The source is assigned inside the callback, so Build has to run it before returning.
            // Position and clip are set before Play starts the source.
            World.Build(w =>
            {
                var o = w.CreateObject("source");
                o.transform.LocalPosition = at;
                source = o.Add(new AudioSource { clip = clip, loop = true, volume = volume });
            });
            source.Play();
            return source;
        }

        /// <summary>
        /// Skips voices that have no source, such as free ones, so the result may be shorter than
        /// VoiceCount.
        /// </summary>
        public IEnumerable<AudioSource> Voiced(AudioMixer mixer)
        {
            for (int i = 0; i < mixer.VoiceCount; i++)
                if (mixer.VoiceAt(i).Source is { } s)
                    yield return s;
        }
    }

    /// <summary>
    /// Two floats make one moment in time, left then right. The stream is filled in blocks of at
    /// most 1024 floats, that is 512 moments, and the last block may be shorter.
    /// </summary>
    private static float[] Render(AudioMixer mixer, float seconds)
    {
        var stream = new float[2 * (int)(mixer.SampleRate * seconds)];
        for (int at = 0; at < stream.Length; at += 1024)
            mixer.Render(stream.AsSpan(at, Math.Min(1024, stream.Length - at)));
        return stream;
    }

    [Fact]
    public void A_crowd_gets_the_voices_there_are_and_the_nearest_of_it_gets_them()
    {
        var field = new Field();
        var clip = Level(0.1f);
        var sources = new List<AudioSource>();
        // A grid of 25 columns and 20 rows, 3 apart: x runs from -36 to 36 and z from 5 to 62.
        // Clip and volume are equal, so distance alone decides who is heard.
        for (int i = 0; i < 500; i++)
            sources.Add(field.Loop(new Vector3(i % 25 * 3f - 36f, 0, i / 25 * 3f + 5f), clip, volume: 0.35f));
        var mixer = new AudioMixer(voiceCount: 16);

        mixer.Update(AtOrigin, field.Sounds, paused: false);

        var voiced = field.Voiced(mixer).ToHashSet();
        Assert.Equal(16, mixer.ActiveVoices);
        Assert.Equal(16, voiced.Count);
        float farthestHeard = voiced.Max(s => s.transform.position.Length());
        float nearestUnheard = sources.Where(s => !voiced.Contains(s)).Min(s => s.transform.position.Length());
        // Allows equality, because the grid is symmetrical in x and two sources can be equally far
        // away.
        Assert.True(farthestHeard <= nearestUnheard, $"heard one at {farthestHeard}, left out one at {nearestUnheard}");

        // The next frames keep the same voices: equal sounds do not swap round.
        mixer.Update(new Listener(new Vector3(0.5f, 0, 0), Vector3.UnitX), field.Sounds, paused: false);
        Assert.Equal(voiced, field.Voiced(mixer).ToHashSet());
    }

    /// <summary>
    /// With 18 voices and 10 short sounds, 6 voices go to the short ones and 12 to the loops. A
    /// single short sound takes 1 and leaves 17, so unused share is not wasted.
    /// </summary>
    [Theory]
    [InlineData(10, 6)] // more short sounds than their share: they get their share
    [InlineData(1, 1)]  // fewer: the loops take the rest
    public void The_loops_of_a_melee_under_the_camera_leave_voices_for_the_short_sounds_in_it(int shots, int shotVoices)
    {
        var field = new Field();
        var clash = Level(0.1f, name: "clash");
        for (int i = 0; i < 40; i++)
            field.Loop(new Vector3(i % 8, 0, 2 + i / 8), clash);
        // Each shot has a clip of its own, so they do not merge into one voice. At a distance of
        // 60 and volume 0.3 they would lose to the near loops on loudness alone.
        for (int i = 0; i < shots; i++)
            field.Sounds.PlayAt(Level(0.1f, name: $"shot{i}"), new Vector3(0, 0, 60), 0.3f);
        var mixer = new AudioMixer(voiceCount: 18);

        mixer.Update(AtOrigin, field.Sounds, paused: false);

        var playing = Enumerable.Range(0, mixer.VoiceCount).Select(mixer.VoiceAt).ToList();
        Assert.Equal(shotVoices, playing.Count(v => v.Clip is not null && v.Clip != clash));
        Assert.Equal(18 - shotVoices, playing.Count(v => v.Clip == clash));
    }

    /// <summary>
    /// Loudness is volume times attenuation. In the second case the far sound has 1 * 30/40 = 0.75
    /// against 0.2 and wins; in the third it has at most 30/200 = 0.15 and loses.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 10f, 1.0f, 100f, "near")]  // as loud: the nearer one
    [InlineData(0.2f, 10f, 1.0f, 40f, "far")]    // much louder a little farther off
    [InlineData(0.2f, 10f, 1.0f, 200f, "near")]  // louder, but far away
    [InlineData(0.0f, 1f, 0.05f, 200f, "far")]   // silent plays nothing, however near
    public void The_one_voice_goes_to_what_sounds_loudest_at_the_camera(float nearVolume, float nearDistance, float farVolume, float farDistance, string winner)
    {
        var field = new Field();
        var near = field.Loop(new Vector3(0, 0, nearDistance), Level(0.1f, name: "near"), nearVolume);
        var far = field.Loop(new Vector3(0, 0, farDistance), Level(0.1f, name: "far"), farVolume);
        var mixer = new AudioMixer(voiceCount: 1) { ReferenceDistance = 30f, MaxDistance = 240f };

        mixer.Update(AtOrigin, field.Sounds, paused: false);

        Assert.Same(winner == "near" ? near : far, mixer.VoiceAt(0).Source);
    }

    /// <summary>
    /// Up to 30 the level is full, then it is 30 / distance: 60 gives 0.5 and 120 gives 0.25. Near
    /// the limit a fade is multiplied in, so at 210 the 30/210 is halved, and from 240 on nothing
    /// is left.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(60f, 0.5f)]
    [InlineData(120f, 0.25f)]
    [InlineData(210f, 30f / 210f * 0.5f)] // half-way through the fade at the edge of hearing
    [InlineData(240f, 0f)]
    [InlineData(1000f, 0f)]
    public void Sound_fades_as_one_over_the_distance_beyond_the_reference_and_is_gone_at_the_limit(float distance, float expected)
    {
        var mixer = new AudioMixer { ReferenceDistance = 30f, MaxDistance = 240f };
        Assert.Equal(expected, mixer.Attenuation(distance), 4);
    }

    [Fact]
    public void Many_of_one_sound_starting_together_merge_into_one_louder_capped_voice()
    {
        var field = new Field();
        var blow = Level(0.1f, name: "blow");
        var cry = Level(0.1f, name: "cry");
        var mixer = new AudioMixer(voiceCount: 8);

        // Four blows at full volume within reach: twice as loud as one (the sum of their powers).
        for (int i = 0; i < 4; i++)
            field.Sounds.PlayAt(blow, new Vector3(i, 0, 10));
        field.Sounds.PlayAt(cry, new Vector3(0, 0, 10), 0.5f);
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Assert.Equal(2, mixer.ActiveVoices);
        // Powers add, not levels: the square root of 4 * 1² is 2. The cry has another clip and
        // keeps its own voice and gain.
        Assert.Equal(2f, Voice(mixer, blow).Gain, 4);
        Assert.Equal(0.5f, Voice(mixer, cry).Gain, 4);

        // A hundred more in the next frame: a voice of their own, no louder than the cap.
        for (int i = 0; i < 100; i++)
            field.Sounds.PlayAt(blow, new Vector3(0, 0, 10), 0.5f);
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        // Nothing was rendered in between, so the first blow and the cry still hold their voices,
        // and the new blows add a third.
        Assert.Equal(3, mixer.ActiveVoices);
        // Uncapped, a hundred blows at 0.5 would give √(100 * 0.25) = 5. The cap is relative to a
        // single sound, hence 0.5 * MergeCap. Min picks the quieter of the two blow voices, which
        // is the new one.
        Assert.Equal(0.5f * AudioMixer.MergeCap, Enumerable.Range(0, 8).Select(mixer.VoiceAt).Where(v => v.Clip == blow).Min(v => v.Gain), 4);
    }

    /// <summary>
    /// Single throws unless exactly one voice plays the clip, so this helper suits only the moments
    /// before a second voice of the same clip starts.
    /// </summary>
    private static (SoundClip? Clip, float Gain, AudioSource? Source) Voice(AudioMixer mixer, SoundClip clip)
        => Enumerable.Range(0, mixer.VoiceCount).Select(mixer.VoiceAt).Single(v => v.Clip == clip);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void The_master_volume_scales_the_stream(float master)
    {
        var field = new Field();
        field.Sounds.PlayFlat(Level(0.5f));
        var mixer = new AudioMixer { MasterVolume = master };
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Render(mixer, 0.05f); // past the glide from the previous master volume
        var stream = Render(mixer, 0.1f);
        // Centred: both ears the same, the clip's level through the mixer's headroom.
        Assert.All(stream, s => Assert.Equal(0.5f * AudioMixer.Headroom * master, s, 4));
    }

    [Theory]
    [InlineData(-20f, "left")]
    [InlineData(20f, "right")]
    [InlineData(0f, "both")]
    public void A_sound_to_one_side_of_the_camera_is_louder_in_that_ear(float x, string louder)
    {
        var field = new Field();
        field.Sounds.PlayAt(Level(0.5f), new Vector3(x, 0, 20));
        var mixer = new AudioMixer();
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        var stream = Render(mixer, 0.05f);
        // Takes the last pair of samples, by which time the gains at the start of the sound have
        // had 0.05 seconds to settle.
        float left = stream[^2], right = stream[^1];
        switch (louder)
        {
            case "left": Assert.True(left > 1.5f * right, $"left {left}, right {right}"); break;
            case "right": Assert.True(right > 1.5f * left, $"left {left}, right {right}"); break;
            // Straight ahead the two ears must match exactly, with no tolerance.
            default: Assert.Equal(left, right); break;
        }
    }

    [Fact]
    public void At_master_volume_zero_or_with_silent_sources_nothing_plays()
    {
        var field = new Field();
        field.Loop(new Vector3(0, 0, 5), Level(0.5f), volume: 0f);
        field.Sounds.PlayAt(Level(0.5f, name: "silent shot"), new Vector3(0, 0, 5), 0f);
        var mixer = new AudioMixer();
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Assert.Equal(0, mixer.ActiveVoices);

        // The same mixer does give a voice to an audible source, which shows that the zero above
        // came from the volumes.
        field.Loop(new Vector3(0, 0, 5), Level(0.5f, name: "heard"));
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Assert.Equal(1, mixer.ActiveVoices);
        mixer.MasterVolume = 0f;
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Assert.Equal(0, mixer.ActiveVoices);
        // The first stretch is thrown away because the volume glides down; after it the samples
        // must be exactly 0.
        Render(mixer, 0.05f);
        Assert.All(Render(mixer, 0.1f), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_paused_battle_keeps_its_loops_quiet_but_not_its_interface()
    {
        var field = new Field();
        field.Loop(new Vector3(0, 0, 5), Level(0.5f, name: "fight"));
        field.Sounds.PlayFlat(Level(0.5f, name: "click"));
        var mixer = new AudioMixer();

        mixer.Update(AtOrigin, field.Sounds, paused: true);

        // With paused set, the loop gets no voice at all, while the flat sound does. Single also
        // fails if a second voice is in use.
        Assert.Equal("click", Assert.Single(Enumerable.Range(0, mixer.VoiceCount).Select(mixer.VoiceAt), v => v.Clip is not null).Clip!.Name);
    }

    [Fact]
    public void A_short_sound_ends_and_frees_its_voice_and_a_source_that_does_not_loop_plays_once_a_start()
    {
        var field = new Field();
        var source = field.Loop(new Vector3(0, 0, 5), Level(0.5f, seconds: 0.1f));
        // Changed before the first Update, so the mixer meets the source as one that plays through
        // once.
        source.loop = false;
        var mixer = new AudioMixer();

        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Assert.Equal(1, mixer.ActiveVoices);
        // Twice the clip's length is rendered, so the voice runs out during Render and is freed
        // there, before another Update.
        Render(mixer, 0.2f);
        Assert.Equal(0, mixer.ActiveVoices);
        // The source has not been started again, so a further Update must not replay it; the next
        // Play does allow one more pass.
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Assert.Equal(0, mixer.ActiveVoices);

        source.Play();
        mixer.Update(AtOrigin, field.Sounds, paused: false);
        Assert.Equal(1, mixer.ActiveVoices);
    }

    /// <summary>
    /// Two thousand soldiers at full volume right under the camera and a hundred full-scale blasts at
    /// once: the limiter holds every sample under the ceiling, and the battle is still loud.
    /// </summary>
    [Fact]
    public void The_loudest_battle_never_clips()
    {
        var field = new Field();
        var noise = new float[AudioMixer.DefaultSampleRate];
        uint seed = 1;
        for (int i = 0; i < noise.Length; i++)
        {
            // A fixed seed makes the noise the same in each run. The sequence relies on the uint
            // arithmetic wrapping round.
            seed = seed * 1664525u + 1013904223u;
            // The shift leaves 24 bits, from 0 to 16777215. Dividing by 8388608 gives 0 up to just
            // under 2, and taking 1 away gives -1 up to just under 1.
            noise[i] = (seed >> 8) / 8388608f - 1f;
        }
        var clip = new SoundClip("noise", noise);
        for (int i = 0; i < 2000; i++)
            field.Loop(new Vector3(i % 40, 0, i / 40), clip);
        // Separate clips keep the blasts from merging into one capped voice, so they compete for
        // voices as separate full-scale sounds.
        for (int i = 0; i < 100; i++)
            field.Sounds.PlayAt(Level(1f, name: $"blast{i}"), new Vector3(0, 0, 1));
        var mixer = new AudioMixer(voiceCount: 24);

        mixer.Update(AtOrigin, field.Sounds, paused: false);
        var stream = Render(mixer, 1f);

        float peak = stream.Max(MathF.Abs);
        double rms = Math.Sqrt(stream.Average(s => (double)s * s));
        Assert.True(peak <= AudioMixer.Ceiling, $"peak {peak}");
        // The ceiling alone would also be met by silence, so the average level has to stay high
        // too.
        Assert.True(rms > 0.3, $"rms {rms}");
    }

    [Fact]
    public void Mixing_a_steady_battle_allocates_nothing()
    {
        var field = new Field();
        var clip = Level(0.1f);
        for (int i = 0; i < 600; i++)
            field.Loop(new Vector3(i % 30, 0, i / 30), clip, 0.35f);
        var mixer = new AudioMixer();
        var block = new float[1024];
        // One frame of a game: a new short sound, a listener that moves so that distances keep
        // changing, and one block of 1024 floats. The block is reused, so the test adds no buffer
        // of its own to the count.
        void Frame(int i)
        {
            field.Sounds.PlayAt(clip, new Vector3(i % 7, 0, 3));
            mixer.Update(new Listener(new Vector3(i % 13, 10, -5), Vector3.UnitX), field.Sounds, paused: false);
            mixer.Render(block);
        }
        // Lets buffers grow and first-time work happen before counting. The counter covers the
        // calling thread, on which Update and Render are called.
        for (int i = 0; i < 30; i++)
            Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
            Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Sources_that_go_leave_the_list_and_the_others_stay_in_it()
    {
        var field = new Field();
        var clip = Level(0.1f);
        var sources = Enumerable.Range(0, 5).Select(i => field.Loop(new Vector3(i, 0, 0), clip)).ToList();
        // Removes one from the middle, then the last, then the first, so that mistakes in keeping
        // positions within the list would show.
        field.World.RemoveNow(sources[1].gameObject);
        field.World.RemoveNow(sources[4].gameObject);
        field.World.RemoveNow(sources[0].gameObject);
        // Both sides are sorted by x, which differs for each source, because the order inside the
        // list is not part of what is checked.
        Assert.Equal(new[] { sources[2], sources[3] }.OrderBy(s => s.transform.position.X), field.Sounds.All.OrderBy(s => s.transform.position.X));
        // Adding after removals and then removing an older source checks that the list's
        // bookkeeping is still right once its places have shifted.
        var later = field.Loop(new Vector3(9, 0, 0), clip);
        field.World.RemoveNow(sources[3].gameObject);
        Assert.Equal(new[] { sources[2], later }.OrderBy(s => s.transform.position.X), field.Sounds.All.OrderBy(s => s.transform.position.X));
    }
}
