using Siegefield.Engine.Effects;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>The game's sounds, synthesised once at start-up (no sound files ship with the game).</summary>
public sealed class Sounds
{
    private const int Rate = Synth.Rate;
    private static readonly Lazy<Sounds> Shared = new(() => new Sounds());

    private Sounds()
    {
        Clash = new SoundClip("clash", SwordStrikes(), Rate);
        Smash = new SoundClip("smash", ClubBlows(), Rate);
        Steps = new SoundClip("steps", FootSteps(), Rate);
        Deploy = new SoundClip("deploy", HornCall(), Rate);
        Death = new SoundClip("death", Fall(), Rate);
        ArrowRelease = new SoundClip("arrow release", BowTwang(), Rate);
        ArrowHit = new SoundClip("arrow hit", Thock(), Rate);
        Bomb = new SoundClip("bomb", Blast(), Rate);
        Click = new SoundClip("click", Tick(), Rate);
        Victory = new SoundClip("victory", Fanfare(), Rate);
        Defeat = new SoundClip("defeat", Lament(), Rate);
    }

    public static Sounds Instance => Shared.Value;

    /// <summary>Makes the sounds (once) and hands the short ones to the battle and the interface's buttons.</summary>
    public static void Install()
    {
        var s = Instance;
        GameSounds.Set(GameSound.Deploy, s.Deploy, 0.6f);
        GameSounds.Set(GameSound.Death, s.Death, 0.45f);
        GameSounds.Set(GameSound.ArrowRelease, s.ArrowRelease, 0.3f);
        GameSounds.Set(GameSound.ArrowHit, s.ArrowHit, 0.35f);
        GameSounds.Set(GameSound.Bomb, s.Bomb, 1f);
        GameSounds.Set(GameSound.Victory, s.Victory, 0.8f);
        GameSounds.Set(GameSound.Defeat, s.Defeat, 0.8f);
        AudioSources.ButtonClick = s.Click;
    }

    /// <summary>Blades meeting, twice a second: loops while a soldier fights.</summary>
    public SoundClip Clash { get; }

    /// <summary>A heavy club landing, twice a second: loops while a giant fights.</summary>
    public SoundClip Smash { get; }

    /// <summary>Soft footfalls: loops while a soldier walks.</summary>
    public SoundClip Steps { get; }

    /// <summary>A short horn call as a soldier takes the field.</summary>
    public SoundClip Deploy { get; }

    /// <summary>A cry cut short and a body falling.</summary>
    public SoundClip Death { get; }

    /// <summary>A bowstring's twang and the arrow's hiss.</summary>
    public SoundClip ArrowRelease { get; }

    /// <summary>An arrow striking home.</summary>
    public SoundClip ArrowHit { get; }

    /// <summary>The bomb's blast and its rumble.</summary>
    public SoundClip Bomb { get; }

    /// <summary>An interface button's tick.</summary>
    public SoundClip Click { get; }

    /// <summary>A rising fanfare for a battle won.</summary>
    public SoundClip Victory { get; }

    /// <summary>A falling lament for a battle lost.</summary>
    public SoundClip Defeat { get; }

    // Two blows of steel a second: a bright ring over a scrape, the second a little lower.
    private static float[] SwordStrikes()
    {
        var s = new Synth(1f, 12345);
        for (int blow = 0; blow < 2; blow++)
        {
            float at = blow * 0.5f, pitch = blow == 0 ? 1f : 0.89f;
            s.NoiseBurst(at, 0.06f, 0.5f, 60f, smooth: 0.1f);
            s.Tone(at, 0.3f, 2100f * pitch, 2080f * pitch, 0.35f, 16f, attack: 0.001f);
            s.Tone(at, 0.25f, 3170f * pitch, 3150f * pitch, 0.2f, 22f, attack: 0.001f);
            s.Tone(at, 0.2f, 5230f * pitch, 5200f * pitch, 0.1f, 30f, attack: 0.001f);
        }
        return s.Normalised(0.8f);
    }

    // A dull, deep blow twice a second.
    private static float[] ClubBlows()
    {
        var s = new Synth(1f, 4242);
        for (int blow = 0; blow < 2; blow++)
        {
            float at = blow * 0.5f;
            s.NoiseBurst(at, 0.2f, 0.6f, 25f, smooth: 0.85f);
            s.Tone(at, 0.25f, 110f, 60f, 0.8f, 14f);
        }
        return s.Normalised(0.85f);
    }

    // A soft thud with some scuff, twice a second.
    private static float[] FootSteps()
    {
        var s = new Synth(1f, 777);
        for (int step = 0; step < 2; step++)
        {
            float at = step * 0.5f;
            s.Tone(at, 0.125f, 90f, 80f, 0.5f, 40f);
            s.NoiseBurst(at, 0.125f, 0.12f, 40f, smooth: 0.5f);
        }
        return s.Normalised(0.5f);
    }

    // Two reedy notes, a fourth apart, and a boot landing.
    private static float[] HornCall()
    {
        var s = new Synth(0.5f, 99);
        s.Tone(0f, 0.16f, 262f, 262f, 0.5f, 4f, brightness: 0.8f, attack: 0.02f);
        s.Tone(0.14f, 0.36f, 349f, 352f, 0.55f, 5f, brightness: 0.8f, attack: 0.02f);
        s.Tone(0f, 0.1f, 80f, 50f, 0.5f, 30f);
        return s.Normalised(0.85f);
    }

    // A short falling cry, then a thump on the ground.
    private static float[] Fall()
    {
        var s = new Synth(0.6f, 31337);
        s.Tone(0f, 0.3f, 420f, 220f, 0.4f, 7f, brightness: 0.5f, attack: 0.01f);
        s.NoiseBurst(0f, 0.25f, 0.1f, 10f, smooth: 0.6f);
        s.Tone(0.28f, 0.3f, 90f, 45f, 0.7f, 14f);
        s.NoiseBurst(0.28f, 0.2f, 0.35f, 20f, smooth: 0.85f);
        return s.Normalised(0.85f);
    }

    // The string's twang and a hiss that trails away.
    private static float[] BowTwang()
    {
        var s = new Synth(0.35f, 2024);
        s.Pluck(0f, 0.3f, 180f, 0.8f, damping: 0.993f);
        s.NoiseBurst(0.01f, 0.3f, 0.15f, 12f, smooth: 0.05f, attack: 0.03f);
        return s.Normalised(0.8f);
    }

    // A short woody knock.
    private static float[] Thock()
    {
        var s = new Synth(0.15f, 555);
        s.NoiseBurst(0f, 0.05f, 0.5f, 70f, smooth: 0.5f);
        s.Tone(0f, 0.12f, 520f, 380f, 0.6f, 35f, attack: 0.001f);
        return s.Normalised(0.8f);
    }

    // A crack, a deep boom falling in pitch and a long dull rumble.
    private static float[] Blast()
    {
        var s = new Synth(1.8f, 8086);
        s.NoiseBurst(0f, 0.15f, 0.7f, 30f, smooth: 0.2f, attack: 0.001f);
        s.Tone(0f, 0.7f, 70f, 28f, 1f, 4.5f, attack: 0.003f);
        s.NoiseBurst(0f, 1.8f, 0.8f, 2.2f, smooth: 0.97f, attack: 0.01f);
        return s.Normalised(0.95f);
    }

    // A dry tick.
    private static float[] Tick()
    {
        var s = new Synth(0.04f, 7);
        s.Tone(0f, 0.04f, 1800f, 1500f, 0.6f, 120f, attack: 0.0005f);
        s.NoiseBurst(0f, 0.01f, 0.2f, 300f, smooth: 0.3f);
        return s.Normalised(0.7f);
    }

    // C, E, G rising and a held high C over the G below, reedy like a trumpet.
    private static float[] Fanfare()
        => Tune(new[] { 523.3f, 659.3f, 784f }, noteSeconds: 0.15f, lastHz: 1046.5f, lowHz: 392f, brightness: 0.7f, seed: 1);

    // G, F, E flat falling slowly to a low C over the C below, soft and hollow.
    private static float[] Lament()
        => Tune(new[] { 392f, 349.2f, 311.1f }, noteSeconds: 0.35f, lastHz: 261.6f, lowHz: 130.8f, brightness: 0.3f, seed: 2);

    /// <summary>A few short notes, one after another, then a last note held over a lower one.</summary>
    private static float[] Tune(float[] notes, float noteSeconds, float lastHz, float lowHz, float brightness, uint seed)
    {
        const float Held = 1.05f;
        float lastAt = notes.Length * noteSeconds;
        var s = new Synth(lastAt + Held, seed);
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * noteSeconds, noteSeconds + 0.05f, notes[i], notes[i], 0.5f, 2.5f, brightness, attack: 0.02f);
        s.Tone(lastAt, Held, lastHz, lastHz, 0.5f, 1.7f, brightness, attack: 0.02f);
        s.Tone(lastAt, Held, lowHz, lowHz, 0.33f, 1.7f, brightness * 0.7f, attack: 0.02f);
        return s.Normalised(0.85f);
    }
}
