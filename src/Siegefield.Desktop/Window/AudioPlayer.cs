using Raylib_cs;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;

namespace Siegefield.Desktop.Window;

/// <summary>
/// Plays the world's audio sources on the sound device, when there is one. Sound is a nicety: a
/// machine without a device (a CI display, a server) runs silent and nothing else changes.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    // Voices a single clip may play at once; a battle's fifty clashing swords sound the same as eight.
    private const int VoicesPerClip = 8;

    private readonly Dictionary<SoundClip, Sound[]> voices = new();
    private readonly Dictionary<AudioSource, Playing> playing = new();
    private readonly List<AudioSource> finished = new();
    private readonly bool ready;

    private struct Playing
    {
        public int PlayCount;
        public SoundClip Clip;
        public Sound Voice;
    }

    private AudioPlayer(bool ready) => this.ready = ready;

    /// <summary>Opens the sound device; without one the player stays silent.</summary>
    public static AudioPlayer Open()
    {
        if (!MayHaveDevice())
            return new AudioPlayer(false);
        try
        {
            Raylib.InitAudioDevice();
            return new AudioPlayer(Raylib.IsAudioDeviceReady());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return new AudioPlayer(false);
        }
    }

    public bool Ready => ready;

    /// <summary>The device's master volume, 0 silent to 1 full; without a device there is nothing to set.</summary>
    public void SetMasterVolume(float volume)
    {
        if (ready)
            Raylib.SetMasterVolume(volume);
    }

    /// <summary>
    /// On Linux, asking for a device where there is none fills standard error with the sound
    /// library's complaints; look for a sound card or a sound server first.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Starts what began playing this frame, repeats loops, and silences what stopped or went away.</summary>
    public void Update(World world)
    {
        if (!ready)
            return;
        var all = AudioSources.Of(world).All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].gameObject.Shown)
                Follow(all[i]);
        }

        foreach (var pair in playing)
        {
            var source = pair.Key;
            if (source.Missing() || !source.isPlaying || !source.gameObject.activeInHierarchy)
                finished.Add(source);
        }
        for (int i = 0; i < finished.Count; i++)
        {
            Raylib.StopSound(playing[finished[i]].Voice);
            playing.Remove(finished[i]);
        }
        finished.Clear();
    }

    private void Follow(AudioSource source)
    {
        var clip = source.clip;
        if (clip is null || !source.isPlaying || clip.Samples.Length == 0)
            return;
        bool known = playing.TryGetValue(source, out var state);
        bool restart = !known || state.PlayCount != source.PlayCount || !ReferenceEquals(state.Clip, clip);
        if (!restart)
        {
            if (source.loop && !Raylib.IsSoundPlaying(state.Voice))
                Raylib.PlaySound(state.Voice);
            return;
        }
        if (known)
            Raylib.StopSound(state.Voice);
        var voice = FreeVoice(clip);
        Raylib.SetSoundVolume(voice, Math.Clamp(source.volume, 0f, 1f));
        Raylib.PlaySound(voice);
        playing[source] = new Playing { PlayCount = source.PlayCount, Clip = clip, Voice = voice };
    }

    private Sound FreeVoice(SoundClip clip)
    {
        if (!voices.TryGetValue(clip, out var set))
            voices[clip] = set = Load(clip);
        for (int i = 0; i < set.Length; i++)
            if (!Raylib.IsSoundPlaying(set[i]))
                return set[i];
        // All busy: cut the first voice short rather than pile up more.
        return set[0];
    }

    private static unsafe Sound[] Load(SoundClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound first;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            first = Raylib.LoadSoundFromWave(wave);
        }
        var set = new Sound[VoicesPerClip];
        set[0] = first;
        for (int i = 1; i < set.Length; i++)
            set[i] = Raylib.LoadSoundAlias(first);
        return set;
    }

    public void Dispose()
    {
        if (!ready)
            return;
        foreach (var set in voices.Values)
        {
            for (int i = 1; i < set.Length; i++)
                Raylib.UnloadSoundAlias(set[i]);
            Raylib.UnloadSound(set[0]);
        }
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
