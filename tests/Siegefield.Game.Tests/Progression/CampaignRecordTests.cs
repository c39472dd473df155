/*
 * Checks what CampaignRecord writes to a PreferenceStore for each level and how it reads it back.
 * Star ratings are computed from plain numbers, while the other tests record victories and defeats
 * against a store and then ask for stars, best time, difficulty or the easy offer. Most stores
 * live in memory; the test of kept results uses a temporary file, so that it can open the file
 * again and see what was really saved.
 */
using Siegefield.Engine.Storage;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Progression;

/// <summary>What the campaign keeps of each level: stars and best times that only improve, and the defeat streak behind the easy offer.</summary>
public class CampaignRecordTests
{
    /// <summary>
    /// With a castle that starts at 5700, half is 2850 and nine tenths is 5130. The rows sit on
    /// both limits and one point under each, so a limit itself earns the higher rating. A defeat
    /// earns nothing even with an untouched castle, and a starting strength of 0 still gives a
    /// victory its one star.
    /// </summary>
    [Theory]
    [InlineData(false, 5700f, 5700f, 0)]
    [InlineData(true, 1f, 5700f, 1)]
    [InlineData(true, 2849f, 5700f, 1)]
    [InlineData(true, 2850f, 5700f, 2)]
    [InlineData(true, 5129f, 5700f, 2)]
    [InlineData(true, 5130f, 5700f, 3)]
    [InlineData(true, 5700f, 5700f, 3)]
    [InlineData(true, 10f, 0f, 1)]
    public void A_victory_earns_one_star_two_with_half_the_castle_and_three_with_nine_tenths(bool won, float left, float start, int stars)
        => Assert.Equal(stars, CampaignRecord.StarsFor(won, left, start));

    /// <summary>Victories of level 2 in the given order (stars, seconds): what the store holds after them.</summary>
    [Theory]
    [InlineData(new[] { 2, 1 }, new[] { 100, 130 }, 2, 100)]
    [InlineData(new[] { 1, 3 }, new[] { 100, 90 }, 3, 90)]
    [InlineData(new[] { 3, 1, 2 }, new[] { 140, 95, 200 }, 3, 95)]
    [InlineData(new[] { 1 }, new[] { 0 }, 1, 0)]
    public void Stars_and_best_times_only_ever_improve(int[] stars, int[] seconds, int keptStars, int keptSeconds)
    {
        // The fresh Guid keeps test runs that overlap from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "siegefield-campaign-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var store = PreferenceStore.Open(path, _ => { });
            for (int i = 0; i < stars.Length; i++)
            {
                // Stars and time are kept apart: victories of 3 stars in 140 seconds and 1 star in
                // 95 leave 3 stars and 95 seconds, a pair no single victory had.
                CampaignRecord.RecordVictory(store, 2, stars[i], seconds[i]);
                // A defeat after each victory shows that losing takes away neither stars nor best
                // time.
                CampaignRecord.RecordDefeat(store, 2);
            }
            // Saved as it went, and nothing of the other levels touched.
            var reread = PreferenceStore.Open(path, _ => { });
            Assert.Equal(keptStars, CampaignRecord.Stars(reread, 2));
            Assert.Equal(keptSeconds, CampaignRecord.BestSeconds(reread, 2));
            Assert.False(CampaignRecord.Won(reread, 1));
            // No victory reads as null rather than 0, because 0 seconds is itself a time that can
            // be kept, as the last row shows.
            Assert.Null(CampaignRecord.BestSeconds(reread, 3));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Three_defeats_in_a_row_offer_the_easy_game_once_and_a_victory_ends_the_streak()
    {
        var store = PreferenceStore.InMemory();
        for (int i = 0; i < CampaignRecord.DefeatsBeforeEasyOffer - 1; i++)
            CampaignRecord.RecordDefeat(store, 4);
        Assert.False(CampaignRecord.OffersEasy(store, 4));
        // The victory lands one defeat short of the offer. Without its reset the first defeat of
        // the next loop would already reach the limit.
        CampaignRecord.RecordVictory(store, 4, 1, 200);
        for (int i = 0; i < CampaignRecord.DefeatsBeforeEasyOffer - 1; i++)
            CampaignRecord.RecordDefeat(store, 4);
        Assert.False(CampaignRecord.OffersEasy(store, 4));
        CampaignRecord.RecordDefeat(store, 4);
        Assert.True(CampaignRecord.OffersEasy(store, 4));
        // Per level: the streak of level 4 offers nothing on level 3.
        Assert.False(CampaignRecord.OffersEasy(store, 3));

        CampaignRecord.RecordEasyOffered(store, 4);
        CampaignRecord.RecordDefeat(store, 4);
        Assert.False(CampaignRecord.OffersEasy(store, 4));

        // A player already on Easy is not offered it.
        CampaignRecord.RecordDefeat(store, 3);
        CampaignRecord.RecordDefeat(store, 3);
        CampaignRecord.RecordDefeat(store, 3);
        CampaignRecord.ChooseDifficulty(store, Difficulty.Easy);
        Assert.False(CampaignRecord.OffersEasy(store, 3));
    }

    [Theory]
    [InlineData(null, Difficulty.Normal)]
    [InlineData(0, Difficulty.Easy)]
    [InlineData(2, Difficulty.Hard)]
    [InlineData(7, Difficulty.Normal)]
    [InlineData(-1, Difficulty.Normal)]
    public void The_stored_difficulty_reads_as_normal_when_missing_or_out_of_range(int? stored, Difficulty read)
    {
        var store = PreferenceStore.InMemory();
        // For null the key stays unwritten, which must read as Normal, while a stored 0 is a real
        // choice and reads as Easy.
        if (stored is { } value)
            store.SetInt(PrefKeys.Difficulty, value);
        Assert.Equal(read, CampaignRecord.ChosenDifficulty(store));
    }

    [Theory]
    [InlineData(9, 3)]
    [InlineData(-2, 0)]
    public void A_damaged_star_count_reads_within_zero_to_three(int stored, int read)
    {
        var store = PreferenceStore.InMemory();
        // Written straight to the key, so the reading side has to bring it into range: 9 becomes 3
        // and -2 becomes 0.
        store.SetInt(PrefKeys.Stars(1), stored);
        Assert.Equal(read, CampaignRecord.Stars(store, 1));
        // A victory after it reads as its own stars.
        CampaignRecord.RecordVictory(store, 1, 3, 60);
        Assert.Equal(3, CampaignRecord.Stars(store, 1));
    }
}
