using Xunit.Abstractions;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// Runs of the program inside the test process (<see cref="ProgramHarness"/>) and sessions made
/// here: the game's battle state (the purse, the kill count) is class-wide, so they go one at a time.
/// </summary>
[CollectionDefinition(Name)]
[RunsFor(70)]
public sealed class InThisProcess
{
    public const string Name = "Runs in this process";
}

/// <summary>The faulty-network rig's battles: one rig at a time, as its namespaces and addresses are fixed.</summary>
[CollectionDefinition(Name)]
[RunsFor(125)]
public sealed class FaultyNetwork
{
    public const string Name = "Faulty network";
}

/// <summary>Six programs against the computer, three battles at a time at real speed: the longest run here.</summary>
[CollectionDefinition(Name)]
[RunsFor(230)]
public sealed class ComputerOpponentRuns
{
    public const string Name = "Computer opponent";
}

/// <summary>
/// Runs that keep the processor busy, each program at full speed or drawing through the software
/// rasteriser (the campaign's battles four seeds at once, the window runs, the pictures): one at a
/// time, so that beside them the two-player runs, which keep to the wall clock, are not starved.
/// </summary>
[CollectionDefinition(Name)]
[RunsFor(150)]
public sealed class FullSpeed
{
    public const string Name = "Full speed";
}

// The two-player runs (TwoPlayerRunTests.cs), a collection for each kind of run: each keeps to the
// wall clock for a minute or so, waiting far more than working, so they go side by side.
[CollectionDefinition(Name)]
[RunsFor(110)]
public sealed class TwoPlayerBattles
{
    public const string Name = "Two-player battles";
}

[CollectionDefinition(Name)]
[RunsFor(70)]
public sealed class TwoPlayerCut
{
    public const string Name = "Two-player cut";
}

[CollectionDefinition(Name)]
[RunsFor(55)]
public sealed class TwoPlayerRejoin
{
    public const string Name = "Two-player rejoin";
}

[CollectionDefinition(Name)]
[RunsFor(55)]
public sealed class TwoPlayerWatcher
{
    public const string Name = "Two-player watcher";
}

[CollectionDefinition(Name)]
[RunsFor(45)]
public sealed class TwoPlayerKill
{
    public const string Name = "Two-player kill";
}

/// <summary>
/// About how long, in seconds, a collection's tests take one after another with the other
/// collections running beside them on a busy machine (measured here; only their order matters).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsForAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>
/// Starts the longest collections first, so that the last to finish is not a long one started
/// late; the rest by name, so that runs go in the same order each time.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Seconds(ITestCollection collection)
    {
        var runsFor = collection.CollectionDefinition?.GetCustomAttributes(typeof(RunsForAttribute).AssemblyQualifiedName).FirstOrDefault();
        return runsFor?.GetConstructorArguments().FirstOrDefault() is int seconds ? seconds : 0;
    }
}
