namespace Siegefield.Engine.Tests;

/// <summary>
/// Tests that load the machine (many threads saving at once, thousands of random inputs) run on
/// their own, so they neither slow nor disturb the tests that count allocations of one step.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
