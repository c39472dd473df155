using Siegefield.Bench;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// The campaign's challenge on a few seeds of every battle, played the three ways the balance bench
/// measures (README): doing nothing loses every battle; the first roster slot pressed over and over wins
/// the first battle and loses the third, fourth and fifth; each battle's own script under scripts/, with
/// the store such a player has on reaching it, wins. Each run is the real program in its own process (a
/// battle's purse and kill count are process-wide), so the seeds run side by side.
/// </summary>
[Collection(FullSpeed.Name)]
public class WinningScriptTests
{
    private static readonly int[] Seeds = [0, 1, 2, 3];

    public enum Goal
    {
        Wins,
        Loses,
    }

    [Theory]
    [InlineData(1, "idle", Goal.Loses)]
    [InlineData(2, "idle", Goal.Loses)]
    [InlineData(3, "idle", Goal.Loses)]
    [InlineData(4, "idle", Goal.Loses)]
    [InlineData(5, "idle", Goal.Loses)]
    [InlineData(1, "button", Goal.Wins)]
    [InlineData(3, "button", Goal.Loses)]
    [InlineData(4, "button", Goal.Loses)]
    [InlineData(5, "button", Goal.Loses)]
    [InlineData(1, "good", Goal.Wins)]
    [InlineData(2, "good", Goal.Wins)]
    [InlineData(3, "good", Goal.Wins)]
    [InlineData(4, "good", Goal.Wins)]
    [InlineData(5, "good", Goal.Wins)]
    public async Task Each_way_of_playing_meets_its_goal_at_every_seed(int level, string strategy, Goal goal)
    {
        using var temp = new TempFolder();
        var root = RepositoryRoot();
        var way = Strategies.All.Single(s => s.Name == strategy);
        string[] program = [WindowTests.DotnetHost(), WindowTests.ProgramPath()];

        var plays = Seeds.Select(seed => new Play(1, level, way, seed)).ToList();
        var outcomes = await Task.WhenAll(plays.Select(p => Task.Run(() => BattleRunner.Play(program, root, temp.Path, p))));

        var missed = plays.Zip(outcomes)
            .Where(x => x.Second.Failure is not null || x.Second.Won != (goal == Goal.Wins))
            .Select(x => $"seed {x.First.Seed}: " + (x.Second.Failure ?? $"won {x.Second.Won}, lost {x.Second.Lost} at {x.Second.Seconds:0.#} s, castle left {x.Second.PlayerCastle:0}"))
            .ToList();
        Assert.True(missed.Count == 0, $"level{level}, {strategy}: does not {goal} at every seed:\n" + string.Join("\n", missed));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "win-level1.txt")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository's scripts folder was not found above " + AppContext.BaseDirectory);
    }
}
