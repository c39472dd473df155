using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>
/// The removed copies of templates marked <see cref="GameObject.ReuseCopies"/>, kept per template
/// and handed out again as fresh copies, so that what a battle makes and removes every few frames
/// (projectiles, bodies, bursts, summoned figures) leaves no garbage. A copy removed in a frame rests
/// for one whole frame, in which every step that held on to it sees it gone (and lets go), and
/// joins its template's pool after the start steps of the frame after that.
/// </summary>
internal sealed class CopyPools
{
    private readonly Dictionary<GameObject, Stack<GameObject>> byTemplate = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> resting = new();
    private readonly List<GameObject> settled = new();
    private int made;
    private readonly Scheduler scheduler;

    public CopyPools(Scheduler scheduler) => this.scheduler = scheduler;

    /// <summary>How many copies the pools have made since the scene was built: at most this many are out at once.</summary>
    public int Made => made;

    /// <summary>A copy of the template: a kept one set up afresh when there is one, else a new one.</summary>
    public GameObject Copy(GameObject template)
    {
        if (!template.ReuseCopies)
            return TemplateCopier.Copy(template);
        if (!byTemplate.TryGetValue(template, out var pool))
            byTemplate[template] = pool = new Stack<GameObject>();
        while (pool.Count > 0)
        {
            var kept = pool.Pop();
            // One whose make-up changed in its last life (a part taken off, a component added)
            // is no longer a copy of the template; it is let go.
            if (TemplateCopier.Refill(template, kept))
                return kept;
        }
        return MakeCopy(template, pool);
    }

    /// <summary>Makes copies of the template ahead (while a scene is built), so that handing them out in play makes no garbage.</summary>
    public void Keep(GameObject template, int count)
    {
        if (!template.ReuseCopies)
            throw new ArgumentException($"'{template.name}' is not a template whose copies are reused", nameof(template));
        if (!byTemplate.TryGetValue(template, out var pool))
            byTemplate[template] = pool = new Stack<GameObject>();
        for (int i = 0; i < count; i++)
            pool.Push(MakeCopy(template, pool));
    }

    private GameObject MakeCopy(GameObject template, Stack<GameObject> pool)
    {
        var copy = TemplateCopier.Copy(template);
        copy.reusedFrom = template;
        // Room for every copy there is to come back, made now with the copy: taking copies back
        // (in frames that make nothing) never has to grow a list.
        made++;
        pool.EnsureCapacity(made);
        resting.EnsureCapacity(made);
        settled.EnsureCapacity(made);
        // Arrows, bodies and bursts go after a time: room for every copy's timed removal too.
        scheduler.ReserveTimedRemovals(made);
        return copy;
    }

    /// <summary>An object has just been removed from the world.</summary>
    public void Removed(GameObject obj)
    {
        if (obj.reusedFrom is not null)
            resting.Add(obj);
    }

    /// <summary>The copies that rested a whole frame join their templates' pools; those removed since the last call start resting.</summary>
    public void TakeBackRemoved()
    {
        for (int i = 0; i < settled.Count; i++)
        {
            var obj = settled[i];
            // Removed with what it was stuck in (a projectile in a figure): it leaves that behind.
            obj.transform.DetachFromParentSilently();
            byTemplate[obj.reusedFrom!].Push(obj);
        }
        settled.Clear();
        settled.AddRange(resting);
        resting.Clear();
    }

    public void Clear()
    {
        byTemplate.Clear();
        resting.Clear();
        settled.Clear();
        made = 0;
    }
}
