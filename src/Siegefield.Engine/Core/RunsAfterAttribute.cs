namespace Siegefield.Engine.Core;

/// <summary>
/// On every frame subsystem and every ticking component class: the classes of its kind it runs
/// after in a frame (none: <c>[RunsAfter]</c>). The world runs a frame point's subsystems, and the
/// ticking classes, in the order these declarations give, whatever order they joined it in; what
/// the declarations leave open goes by full class name, so no scene can change the order.
/// </summary>
/// <remarks>
/// A subsystem's declaration orders it among the subsystems of its own frame point: one named that
/// runs at an earlier point is already behind it, one that runs at a later point is an error. A
/// class named that is not in the world orders nothing, but still passes its own order on: after
/// C, which runs after A, means after A too.
/// </remarks>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class RunsAfterAttribute : Attribute
{
    public RunsAfterAttribute(params Type[] classes) => Classes = classes;

    public IReadOnlyList<Type> Classes { get; }
}
