using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;

namespace Siegefield.Desktop.Window;

/// <summary>
/// Plays the world's sounds on the sound device, when there is one: the engine's mixer picks the
/// voices once a frame and fills one stereo stream, which the device asks for from its own thread.
/// Sound is a nicety: a machine without a device (a CI display, a server) runs silent and nothing
/// else changes.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    // The device thread finds the mixer here; one player plays at a time.
    private static AudioMixer? playing;

    private readonly AudioMixer mixer = new();
    private readonly bool ready;
    private AudioStream stream;

    private AudioPlayer(bool ready) => this.ready = ready;

    /// <summary>
    /// Opens the sound device and the stream; without them the player stays silent, and quietly:
    /// the sound library says nothing while it tries, then talks at <paramref name="logLevel"/> again.
    /// </summary>
    public static AudioPlayer Open(TraceLogLevel logLevel)
    {
        if (!MayHaveDevice())
            return new AudioPlayer(false);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            QuietAlsa.Apply();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
                return new AudioPlayer(false);
            var player = new AudioPlayer(true);
            player.StartStream();
            return player;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return new AudioPlayer(false);
        }
        finally
        {
            Raylib.SetTraceLogLevel(logLevel);
        }
    }

    public bool Ready => ready;

    /// <summary>The settings' master volume, 0 silent to 1 full.</summary>
    public void SetMasterVolume(float volume) => mixer.MasterVolume = volume;

    private void StartStream()
    {
        // Small blocks: a sound starts within a hundredth of a second of its frame.
        Raylib.SetAudioStreamBufferSizeDefault(512);
        stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        playing = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>The device asks for the next samples (32-bit float, left and right).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (playing is { } m)
                m.Render(samples);
            else
                samples.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape into the device's thread: a fault here costs one block of silence.
            samples.Clear();
        }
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

    /// <summary>Gives the voices out for this frame.</summary>
    public void Update(World world)
    {
        if (ready)
            mixer.Update(world);
    }

    public void Dispose()
    {
        if (!ready)
            return;
        // Stopping waits for a block under way; from then on the device thread finds no mixer.
        Raylib.StopAudioStream(stream);
        playing = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
