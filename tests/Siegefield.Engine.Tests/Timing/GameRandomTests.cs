/*
 * Checks that a seed fixes the whole sequence, that ranges keep to their bounds, and that int
 * draws are spread evenly. The seeds are constants, so each run sees the same draws and the
 * statistical checks cannot fail by chance.
 */
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Tests.Timing;

public class GameRandomTests
{
    private const int Draws = 200_000;

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new GameRandom(1234);
        var b = new GameRandom(1234);
        var c = new GameRandom(1235);
        var first = new List<uint>();
        bool differs = false;
        for (int i = 0; i < 100; i++)
        {
            uint x = a.NextUInt();
            first.Add(x);
            Assert.Equal(x, b.NextUInt());
            // One differing draw in 100 is enough, as two seeds may agree now and then. The |=
            // always evaluates its right side, so c advances in step with a and b.
            differs |= x != c.NextUInt();
        }
        Assert.True(differs);

        // By now a has made 100 draws, so this shows that reseeding restarts the sequence from its
        // beginning.
        a.Reseed(1234);
        for (int i = 0; i < 100; i++)
            Assert.Equal(first[i], a.NextUInt());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-5f, 5f)]
    [InlineData(-0.7f, -0.1f)]
    [InlineData(1000.1f, 1000.3f)]
    [InlineData(3f, 3f)]
    [InlineData(-1e-7f, 3.3333333f)]
    public void A_float_range_stays_inside_both_ends(float min, float max)
    {
        var random = new GameRandom(7);
        // Starting from the opposite extremes lets the first draw replace both.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < Draws; i++)
        {
            float x = random.Range(min, max);
            lowest = MathF.Min(lowest, x);
            highest = MathF.Max(highest, x);
        }

        // If the lowest and highest draws are inside, all are. Both bounds are inclusive, which
        // the 3 to 3 range needs.
        Assert.InRange(lowest, min, max);
        Assert.InRange(highest, min, max);
        // Spread over the whole range, not bunched at one end.
        Assert.True(lowest - min <= (max - min) * 0.001f + 1e-6f && max - highest <= (max - min) * 0.001f + 1e-6f);
    }

    [Fact]
    public void The_top_draw_of_a_float_range_is_its_max_exactly()
    {
        // This seed's first draw is the highest the generator gives; min + (max - min) rounds one step past max here.
        var random = new GameRandom(19454011);

        // Compared without a tolerance, because the error looked for is a single float step.
        Assert.Equal(6.2779603f, random.Range(-39.949047f, 6.2779603f));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    [InlineData(0, 37)]
    public void An_int_range_gives_every_value_from_min_up_to_but_not_including_max(int min, int maxExclusive)
    {
        var random = new GameRandom(99);
        // One counter per value, shifted by min: for -3 to 2, five counters, with -3 at index 0
        // and 1 at index 4.
        var counts = new int[maxExclusive - min];
        for (int i = 0; i < Draws; i++)
        {
            int x = random.Range(min, maxExclusive);
            Assert.InRange(x, min, maxExclusive - 1);
            counts[x - min]++;
        }

        // Each count may stray a tenth from an even share. For 0 to 37 the share is 200000 / 37 =
        // 5405, so 4864 to 5945 passes, and a value that is never drawn fails with 0.
        int fair = Draws / counts.Length;
        Assert.All(counts, n => Assert.InRange(n, fair * 9 / 10, fair * 11 / 10));
    }

    /// <summary>
    /// Equal bounds and reversed bounds both count as empty, and neither throws.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 2)]
    public void An_empty_int_range_gives_its_min(int min, int maxExclusive)
        => Assert.Equal(min, new GameRandom(1).Range(min, maxExclusive));

    [Fact]
    public void Value_stays_below_one()
    {
        var random = new GameRandom(3);
        // 0.99999994f is the largest float below 1, so the inclusive check amounts to less than
        // one.
        for (int i = 0; i < Draws; i++)
            Assert.InRange(random.Value(), 0f, 0.99999994f);
    }
}
