using System.Diagnostics;
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;

namespace Siegefield.Bench;

/// <summary>
/// What a big battle sounds like: N soldiers a side fight for F frames of 1/60 s, heard from the
/// field's camera (or from D units off the middle of the field) through the mixer, as a window with a sound device would play it. Prints the
/// mixer's cost per frame, the voices in use, the stream's peak and loudness and how many samples
/// reached the limiter's ceiling; with --wav, writes the stream to a 16-bit stereo WAV file, and
/// with --clips, each of the game's sounds to a WAV file of its own in that folder.
/// </summary>
public static class SoundBench
{
    public static int Run(string[] args)
    {
        int soldiers = 500, frames = 1800, distance = 0;
        string? wav = null, clips = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--soldiers" when BenchArgs.Count(args, ref i, 1, out soldiers):
                case "--frames" when BenchArgs.Count(args, ref i, 1, out frames):
                case "--distance" when BenchArgs.Count(args, ref i, 1, out distance):
                    break;
                case "--wav" when i + 1 < args.Length:
                    wav = args[++i];
                    break;
                case "--clips" when i + 1 < args.Length:
                    clips = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"bad argument '{args[i]}' (use [--soldiers N] [--frames F] [--distance D] [--wav FILE] [--clips FOLDER])");
                    return 2;
            }
        }

        Sounds.Install();
        if (clips is not null)
            WriteClips(clips);
        var world = new World(seed: 1);
        world.Build(w => ScaleField.Build(w, soldiers, withArchers: true));
        // Closer in: the camera keeps its angle and looks at the middle of the field from this far.
        if (distance > 0 && world.MainCamera is { } camera)
            camera.transform.position = -distance * camera.transform.forward;
        var mixer = new AudioMixer();
        int perFrame = mixer.SampleRate / 60;
        var stream = new float[2 * perFrame * frames];
        var updates = new double[frames];
        var sw = new Stopwatch();
        long voiceFrames = 0;
        var renderTime = TimeSpan.Zero;
        for (int f = 0; f < frames; f++)
        {
            world.Step(1f / 60f);
            sw.Restart();
            mixer.Update(world);
            updates[f] = sw.Elapsed.TotalMilliseconds;
            voiceFrames += mixer.ActiveVoices;
            sw.Restart();
            mixer.Render(stream.AsSpan(2 * perFrame * f, 2 * perFrame));
            renderTime += sw.Elapsed;
        }

        Array.Sort(updates);
        float peak = 0f;
        double power = 0;
        int atCeiling = 0;
        foreach (var s in stream)
        {
            float a = MathF.Abs(s);
            peak = MathF.Max(peak, a);
            power += (double)s * s;
            if (a >= AudioMixer.Ceiling - 1e-4f)
                atCeiling++;
        }
        double seconds = frames / 60.0;
        Console.WriteLine($"soldiers={soldiers} sources={AudioSources.Of(world).All.Count} soundsStarted={AudioSources.Of(world).ShotCount}");
        Console.WriteLine($"mixerUpdateMs median={updates[frames / 2]:F3} p99={updates[Math.Min(frames - 1, (int)(frames * 0.99))]:F3}; " +
            $"render {renderTime.TotalMilliseconds / seconds:F2} ms per second of sound; voices in use {voiceFrames / (double)frames:F1} of {mixer.VoiceCount}");
        Console.WriteLine($"peak={peak:F3} rms={Math.Sqrt(power / stream.Length):F3} samplesAtCeiling={atCeiling} of {stream.Length}");
        if (wav is not null)
            WriteWav(wav, stream, mixer.SampleRate);
        return 0;
    }

    private static void WriteClips(string folder)
    {
        Directory.CreateDirectory(folder);
        var s = Sounds.Instance;
        foreach (var clip in new[] { s.Clash, s.Smash, s.Steps, s.Deploy, s.Death, s.ArrowRelease, s.ArrowHit, s.Bomb, s.Click, s.Victory, s.Defeat })
        {
            var stereo = new float[clip.Samples.Length * 2];
            for (int i = 0; i < clip.Samples.Length; i++)
                stereo[2 * i] = stereo[2 * i + 1] = clip.Samples[i];
            WriteWav(Path.Combine(folder, clip.Name.Replace(' ', '-') + ".wav"), stereo, clip.SampleRate);
        }
    }

    private static void WriteWav(string path, float[] stereo, int rate)
    {
        using var file = new BinaryWriter(File.Create(path));
        int bytes = stereo.Length * 2;
        file.Write("RIFF"u8);
        file.Write(36 + bytes);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)2);
        file.Write(rate);
        file.Write(rate * 4);
        file.Write((short)4);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(bytes);
        foreach (var s in stereo)
            file.Write((short)(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
