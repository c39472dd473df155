using Siegefield.Engine.Storage;

namespace Siegefield.Engine.Tests.Storage;

/// <summary>
/// Rewards, marks and records of two runs on one file: an addition is applied to what is on disk
/// at the save, a raise or a lowering keeps the better of the two, so neither run's progress is lost.
/// </summary>
[Collection(RunsAlone.Name)]
public class PreferenceMergeTests
{
    public enum Op
    {
        Add,
        Spend, // an addition that never goes below 0
        Raise,
        Lower,
    }

    private static void Apply(PreferenceStore store, Op op, int amount)
    {
        switch (op)
        {
            case Op.Add:
                store.AddInt("k", amount);
                break;
            case Op.Spend:
                store.AddInt("k", amount, atLeast: 0);
                break;
            case Op.Raise:
                store.RaiseInt("k", amount);
                break;
            case Op.Lower:
                store.LowerInt("k", amount);
                break;
        }
    }

    // Both runs open the file holding `start` (or nothing), then each does one thing and saves,
    // the first before the second: what the file holds after, whichever saved first.
    [Theory]
    [InlineData(100, Op.Add, 50, Op.Add, 5, 155)] // a victory and a defeat in two windows
    [InlineData(null, Op.Add, 50, Op.Add, 5, 55)]
    [InlineData(100, Op.Spend, -90, Op.Spend, -40, 0)] // two purchases of the same gems never leave a debt
    [InlineData(100, Op.Add, 50, Op.Spend, -40, 110)]
    [InlineData(2, Op.Raise, 4, Op.Raise, 3, 4)] // the level reached in either run
    [InlineData(2, Op.Raise, 3, Op.Raise, 4, 4)]
    [InlineData(5, Op.Raise, 3, Op.Raise, 4, 5)] // never lowered by a run that reached less
    [InlineData(null, Op.Raise, 3, Op.Raise, 1, 3)]
    [InlineData(60, Op.Lower, 40, Op.Lower, 55, 40)] // the best time of either run
    [InlineData(60, Op.Lower, 55, Op.Lower, 40, 40)]
    [InlineData(null, Op.Lower, 55, Op.Lower, 70, 55)]
    [InlineData(int.MaxValue - 10, Op.Add, 50, Op.Add, 50, int.MaxValue)] // no wrap-round to a debt
    public void Two_runs_saving_one_after_the_other_keep_both_their_progress(int? start, Op firstOp, int firstAmount, Op secondOp, int secondAmount, int expected)
    {
        using var dir = new PreferenceFolder();
        if (start is { } s)
        {
            var seed = dir.Open();
            seed.SetInt("k", s);
            seed.Save();
        }
        var first = dir.Open();
        var second = dir.Open();

        Apply(first, firstOp, firstAmount);
        Apply(second, secondOp, secondAmount);
        first.Save();
        second.Save();

        Assert.Equal(expected, dir.Open().GetInt("k"));
        Assert.Equal(expected, second.GetInt("k"));
        Assert.Empty(dir.Reports);
    }

    /// <summary>
    /// Any run of changes between two saves, folded into one change per key, comes out as the same
    /// changes applied one by one: in memory at once, and at the save over what another run saved.
    /// </summary>
    [Fact]
    public void Many_changes_between_saves_come_out_as_the_same_changes_made_one_by_one()
    {
        var random = new Random(20);
        var ops = Enum.GetValues<Op>();
        for (int trial = 0; trial < 300; trial++)
        {
            using var dir = new PreferenceFolder();
            int? opened = random.Next(3) == 0 ? null : random.Next(-20, 100);
            int? other = random.Next(3) == 0 ? null : random.Next(-20, 100);
            Write(dir, opened);
            var store = dir.Open();
            Write(dir, other);

            int? inMemory = opened, onDisk = other;
            var done = new List<string>();
            for (int n = random.Next(1, 6); n > 0; n--)
            {
                var op = ops[random.Next(ops.Length)];
                int amount = random.Next(-60, 60);
                Apply(store, op, amount);
                inMemory = OneByOne(inMemory, op, amount);
                onDisk = OneByOne(onDisk, op, amount);
                done.Add($"{op} {amount}");
            }
            string what = $"opened at {opened}, {other} saved meanwhile, then {string.Join(", ", done)}";
            Assert.True(inMemory == store.GetInt("k"), $"{what}: {store.GetInt("k")} in memory, {inMemory} expected");
            store.Save();
            // A run that mixes kinds on one key between saves saves the value it ends at: the only
            // case where another run's save is not taken into account.
            bool mixed = done.Select(d => d.Split(' ')[0].Replace("Spend", "Add")).Distinct().Count() > 1;
            int expected = (mixed ? inMemory : onDisk) ?? 0;
            Assert.True(expected == dir.Open().GetInt("k"), $"{what}: {dir.Open().GetInt("k")} saved, {expected} expected");
        }
    }

    private static void Write(PreferenceFolder dir, int? value)
    {
        var store = dir.Open();
        if (value is { } v)
            store.SetInt("k", v);
        else
            store.DeleteKey("k");
        store.Save();
    }

    /// <summary>What each change means, written out plainly.</summary>
    private static int? OneByOne(int? value, Op op, int amount) => op switch
    {
        Op.Add => (value ?? 0) + amount,
        Op.Spend => Math.Max(0, (value ?? 0) + amount),
        Op.Raise => value is { } r ? Math.Max(r, amount) : amount,
        Op.Lower => value is { } l ? Math.Min(l, amount) : amount,
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };

    [Fact]
    public void A_reset_in_another_run_is_where_this_runs_reward_lands()
    {
        using var dir = new PreferenceFolder();
        var seed = dir.Open();
        seed.SetInt("gems", 500);
        seed.Save();
        var battle = dir.Open();
        var settings = dir.Open();
        settings.DeleteAll();
        settings.SetFloat("camMoveSpeed", 20f);
        settings.Save();

        battle.AddInt("gems", 50);
        Assert.Equal(550, battle.GetInt("gems"));
        battle.Save();

        Assert.Equal(50, dir.Open().GetInt("gems"));
    }
}
