using Siegefield.Engine.Core;

namespace Siegefield.Engine.Physics;

/// <summary>
/// Which trigger touches what, step to step. A pair reports its entry once; it can report again only
/// after a step in which it did not touch. Each step lists its pairs afresh, so a removed collider
/// simply drops out.
/// </summary>
internal sealed class TriggerPairs
{
    private HashSet<ulong> touching = new();
    private HashSet<ulong> before = new();
    private readonly List<(Collider Trigger, Collider Other)> entries = new();

    public int TouchingCount => touching.Count;

    /// <summary>Room for the pairs of this many more triggers at once (one or two touching each).</summary>
    public void MakeRoom(int triggers)
    {
        reservedTriggers += triggers;
        int room = 2 * reservedTriggers;
        touching.EnsureCapacity(room);
        before.EnsureCapacity(room);
        entries.EnsureCapacity(room);
    }

    private int reservedTriggers;

    public void BeginStep()
    {
        (before, touching) = (touching, before);
        touching.Clear();
        entries.Clear();
    }

    /// <summary>The trigger touches the other collider this step.</summary>
    public void Touching(Collider trigger, Collider other)
    {
        ulong key = ((ulong)(uint)trigger.physicsId << 32) | (uint)other.physicsId;
        if (touching.Add(key) && !before.Contains(key))
            entries.Add((trigger, other));
    }

    /// <summary>Tells each trigger's object about what entered it. Called once the step's pairs are all known.</summary>
    public void Dispatch()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var (trigger, other) = entries[i];
            // An earlier handler of this step may have removed either side.
            if (trigger.gameObject.IsRemoved || other.gameObject.IsRemoved)
                continue;
            RaiseEnter(trigger.gameObject, other);
        }
        entries.Clear();
    }

    /// <summary>Raises a trigger event on every behaviour of the trigger's object that hears them.</summary>
    private static void RaiseEnter(GameObject triggerOwner, Collider other)
    {
        var components = triggerOwner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { started: true, enabled: true } b && b is ITriggerEnterHandler handler && !triggerOwner.IsRemoved)
                handler.OnTriggerEnter(other);
    }

    public void Clear()
    {
        reservedTriggers = 0;
        touching.Clear();
        before.Clear();
        entries.Clear();
    }
}
