namespace Siegefield.Engine.Core;

/// <summary>
/// The removed copies of templates marked <see cref="GameObject.ReuseCopies"/>, kept per template
/// and handed out again as fresh copies, so that what a battle makes and removes every few frames
/// (arrows, bodies, bursts) leaves no garbage. A copy removed in a frame rests until the next
/// frame's start steps have run; then it waits in its template's pool.
/// </summary>
internal sealed class CopyPools
{
    private readonly Dictionary<GameObject, Stack<GameObject>> byTemplate = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> resting = new();
    private int made;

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
        var copy = TemplateCopier.Copy(template);
        copy.reusedFrom = template;
        // Room for every copy there is to come back, made now with the copy: taking copies back
        // (in frames that make nothing) never has to grow a list.
        made++;
        pool.EnsureCapacity(made);
        resting.EnsureCapacity(made);
        return copy;
    }

    /// <summary>An object has just been removed from the world.</summary>
    public void Removed(GameObject obj)
    {
        if (obj.reusedFrom is not null)
            resting.Add(obj);
    }

    /// <summary>The copies removed since the last call join their templates' pools.</summary>
    public void TakeBackRemoved()
    {
        for (int i = 0; i < resting.Count; i++)
        {
            var obj = resting[i];
            // Removed with what it was stuck in (an arrow in a soldier): it leaves that behind.
            obj.transform.DetachFromParentSilently();
            byTemplate[obj.reusedFrom!].Push(obj);
        }
        resting.Clear();
    }

    public void Clear()
    {
        byTemplate.Clear();
        resting.Clear();
        made = 0;
    }
}
