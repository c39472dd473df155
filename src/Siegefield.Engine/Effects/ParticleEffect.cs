using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Effects;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
}

/// <summary>
/// A small particle burst or stream (death bursts, summoning glow, dust). Particles are simulated
/// on the game clock, so a paused game freezes them, and drawn by the platform.
/// </summary>
[RunsAfter(typeof(Animation.Animator))] // an effect on a posed figure emits from this frame's pose
public sealed class ParticleEffect : Component, ISplitTicker
{
    public bool playOnCreate = true;
    public bool looping;

    /// <summary>Seconds one emission cycle lasts.</summary>
    public float duration = 1f;

    /// <summary>Particles emitted at once when play starts.</summary>
    public int burst = 20;

    /// <summary>Particles per second while playing.</summary>
    public float rate;

    public float lifetime = 1f;
    public float speed = 3f;

    /// <summary>Spread of the emission cone around up, in degrees (180 = every way).</summary>
    public float spread = 180f;

    public float startSize = 0.3f;
    public float endSize = 0.05f;
    public float gravity = -4f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public int maxParticles = 64;

    [NonSerialized, KeptOnReuse] private Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] private int count;
    [NonSerialized] private bool playing;
    [NonSerialized] private float playTime;
    [NonSerialized] private float emitDebt;
    [NonSerialized] private uint noise = 2463534242u;
    // Where this tick emits from, once looked up (see Placement).
    [NonSerialized] private bool placed;
    [NonSerialized] private Vector3 placedPosition;
    [NonSerialized] private Quaternion placedRotation;

    public bool isPlaying => playing || count > 0;

    /// <summary>Emitting new particles: played and not yet stopped (particles still fading not counted).</summary>
    public bool isEmitting => playing;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        if (particles.Length != maxParticles)
        {
            particles = new Particle[maxParticles];
            count = 0;
        }
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        placed = false;
        for (int i = 0; i < burst; i++)
            Emit();
    }

    /// <summary>Stops emitting; particles already out fade as usual.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops emitting and clears every particle.</summary>
    public void Clear()
    {
        playing = false;
        count = 0;
    }

    // The particles' room comes with the copy (a copy made ahead plays in play without garbage).
    protected internal override void AfterCopy()
    {
        if (particles.Length != maxParticles)
            particles = new Particle[maxParticles];
    }

    internal override void Attached(World world)
    {
        noise ^= (uint)gameObject.CreationNumber * 2654435761u;
        if (noise == 0)
            noise = 1;
        if (playOnCreate && gameObject.activeInHierarchy)
            Play();
    }

    public void Tick(float deltaTime, float unscaledDeltaTime)
    {
        placed = false;
        Advance(deltaTime);
    }

    private void Advance(float deltaTime)
    {
        if (deltaTime <= 0f || (!playing && count == 0))
            return;
        if (playing)
        {
            playTime += deltaTime;
            emitDebt += rate * deltaTime;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Emit();
            }
            if (playTime >= duration)
            {
                if (looping)
                {
                    playTime -= duration;
                    for (int i = 0; i < burst; i++)
                        Emit();
                }
                else
                    playing = false;
            }
        }
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += deltaTime;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity.Y += gravity * deltaTime;
            p.position += p.velocity * deltaTime;
            float k = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * k;
            i++;
        }
    }

    // An effect that may emit this tick needs its placement: worked out without touching any
    // cache, it can be read beside other threads. Only under a posed figure (where a pose may have
    // to be put on first) does the tick wait for the world's thread.
    bool ISplitTicker.TickOwnPart(float deltaTime, float unscaledDeltaTime)
    {
        placed = false;
        if (playing && (rate > 0f || looping))
        {
            if (!transform.TryPeekWorld(out placedPosition, out placedRotation))
                return true;
            placed = true;
        }
        Advance(deltaTime);
        return false;
    }

    void ISplitTicker.FinishTick(float deltaTime, float unscaledDeltaTime) => Tick(deltaTime, unscaledDeltaTime);

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);

    private void Emit()
    {
        if (count >= particles.Length)
            return;
        // Direction inside the cone around up: a cheap local generator keeps effects off the
        // world's seeded random numbers, which belong to the battle.
        float cosMax = MathF.Cos(spread * Angles.DegToRad);
        float z = cosMax + (1f - cosMax) * Next();
        float phi = Next() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var dirLocal = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        if (!placed)
        {
            placedPosition = transform.position;
            placedRotation = transform.rotation;
            placed = true;
        }
        var dir = Vector3.Transform(dirLocal, placedRotation);
        particles[count++] = new Particle
        {
            position = placedPosition,
            velocity = dir * speed * (0.5f + 0.5f * Next()),
            age = 0f,
            lifetime = lifetime * (0.7f + 0.3f * Next()),
            size = startSize,
        };
    }

    private float Next()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise >> 8) / 16777216f;
    }
}
