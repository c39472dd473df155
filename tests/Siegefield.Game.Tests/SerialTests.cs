namespace Siegefield.Game.Tests;

/// <summary>
/// Tests that run alone, after all the others:
/// - they measure the whole program's memory, which tests beside them would add to;
/// - they count what one thread allocates frame by frame without leaving out the runtime's own work
///   (beside other battles a frame of theirs was seen to count a few kilobytes now and then, though
///   the same frames alone, with or without the worker threads, make none).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "Run alone";
}

/// <summary>
/// Tests whose worlds have a command post (CharacterManager, CharacterManagerMultiplayer) and so
/// share the order path's class-wide values: the order marker every post hides when it starts (a
/// post in another world hid this one's), the selection and touch modes, the last move point. They
/// run one at a time, beside the tests without a command post, until those values are the battle's.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OrderPathTests
{
    public const string Name = "Order path";
}
