using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

/// <summary>What the probes saw, in the order they saw it ("name.step").</summary>
internal sealed class EventLog
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    /// <summary>The entries since the last call, and forget them.</summary>
    public string[] Take()
    {
        var taken = Entries.ToArray();
        Entries.Clear();
        return taken;
    }
}

/// <summary>A behaviour that writes each of its steps to a shared log and can run a hook in any step.</summary>
internal sealed class Probe : Behaviour
{
    // A plain class, not a list: a copied template keeps writing to the same log.
    public EventLog? log;

    public Action<Probe>? onCreate;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onLateUpdate;
    public Action<Probe>? onRemoved;

    [NonSerialized] public int creations;
    [NonSerialized] public int removals;
    [NonSerialized] public int updates;

    protected internal override void OnCreate()
    {
        creations++;
        log?.Add($"{name}.create");
        onCreate?.Invoke(this);
    }

    protected internal override void OnStart()
    {
        log?.Add($"{name}.start");
        onStart?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        updates++;
        log?.Add($"{name}.update");
        onUpdate?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        log?.Add($"{name}.late");
        onLateUpdate?.Invoke(this);
    }

    protected internal override void OnRemoved()
    {
        removals++;
        log?.Add($"{name}.removed");
        onRemoved?.Invoke(this);
    }
}

/// <summary>An engine-side component that advances between the per-frame and the late steps.</summary>
[RunsAfter]
internal sealed class TickProbe : Component, IFrameTicker
{
    public EventLog? log;

    public void Tick(float deltaTime, float unscaledDeltaTime) => log?.Add($"{name}.tick");
}

internal static class Worlds
{
    public const float Frame = 1f / 60f;

    /// <summary>A world holding one object with a probe, built by hand.</summary>
    public static (World World, Probe Probe) WithProbe(string name = "a", EventLog? log = null)
    {
        var world = new World();
        Probe probe = null!;
        world.Build(w => probe = w.CreateObject(name).Add(new Probe { log = log }));
        return (world, probe);
    }

    public static void Steps(this World world, int frames, float frame = Frame)
    {
        for (int i = 0; i < frames; i++)
            world.Step(frame);
    }
}
