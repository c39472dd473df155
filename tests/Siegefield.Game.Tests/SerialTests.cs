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
