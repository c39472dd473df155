namespace Siegefield.Engine.Core;

/// <summary>Numbers the subsystem types as they are first asked for: each type's place in a world's table.</summary>
internal static class SubsystemSlot
{
    private static int count;

    internal static int Next() => Interlocked.Increment(ref count) - 1;
}

internal static class SubsystemSlot<T> where T : class, IFrameSubsystem
{
    public static readonly int Index = SubsystemSlot.Next();
}
