using System.Runtime.CompilerServices;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>
/// Advances every ticking component (animators, particle effects, layout groups) once a frame,
/// class by class in the order the classes first joined the world, each class in scene order. They
/// run after the after-update subsystems, so poses and particles start from where navigation put
/// things this frame.
/// </summary>
internal sealed class ComponentTickers
{
    private readonly List<ComponentLists.TypeList> lists = new();

    public void Add(ComponentLists.TypeList list)
    {
        if (!lists.Contains(list))
            lists.Add(list);
    }

    public void Tick(Clock time)
    {
        float dt = time.deltaTime, unscaled = time.unscaledDeltaTime;
        for (int l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            for (int i = 0; i < list.Count; i++)
                // Every entry of a ticking class's list is a ticker: no type test per call.
                if (list.Items[i] is { } c)
                    Unsafe.As<IFrameTicker>(c).Tick(dt, unscaled);
        }
    }

    public void Clear() => lists.Clear();
}
