using Siegefield.Engine.Storage;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// What the campaign keeps of each level's battles: the most stars a victory earned, the shortest
/// victory, and how many defeats in a row the level has dealt since its last victory. Every write of
/// these keys goes through here, and each saves at once, so a battle's result outlives a closed window.
/// </summary>
public static class CampaignRecord
{
    /// <summary>Three defeats in a row on one level and its start panel offers the easy game.</summary>
    public const int DefeatsBeforeEasyOffer = 3;

    public const int MaxStars = 3;

    /// <summary>
    /// Stars of a won battle: one for the victory, two with at least half the castle left, three
    /// with at least nine tenths of it. A lost battle (or no castle to measure) earns none.
    /// </summary>
    public static int StarsFor(bool won, float castleLeft, float castleAtStart)
    {
        if (!won)
            return 0;
        if (!(castleAtStart > 0f))
            return 1;
        float share = castleLeft / castleAtStart;
        return share >= 0.9f ? 3 : share >= 0.5f ? 2 : 1;
    }

    /// <summary>
    /// Records a victory of <paramref name="level"/>: its stars and time are kept when they beat the
    /// stored ones (they only ever improve), its defeat streak ends, and the store is saved.
    /// </summary>
    public static void RecordVictory(PreferenceStore store, int level, int stars, int seconds)
    {
        stars = Math.Clamp(stars, 1, MaxStars);
        seconds = Math.Max(0, seconds);
        // Raised and lowered rather than set: a second copy of the game that saved a better record
        // meanwhile keeps it.
        store.RaiseInt(PrefKeys.Stars(level), stars);
        store.LowerInt(PrefKeys.Best(level), seconds);
        store.DeleteKey(PrefKeys.Defeats(level));
        store.Save();
    }

    /// <summary>Records a defeat (or a surrender) of <paramref name="level"/>: one more in its streak; the store is saved.</summary>
    public static void RecordDefeat(PreferenceStore store, int level)
    {
        store.AddInt(PrefKeys.Defeats(level), 1, atLeast: 0);
        store.Save();
    }

    /// <summary>Records that the level's start panel made its one offer of the easy game.</summary>
    public static void RecordEasyOffered(PreferenceStore store, int level)
    {
        store.SetInt(PrefKeys.EasyOffered(level), 1);
        store.Save();
    }

    /// <summary>The most stars a victory of the level earned (0 while never won); a damaged value reads as none.</summary>
    public static int Stars(PreferenceStore store, int level) => Math.Clamp(store.GetInt(PrefKeys.Stars(level)), 0, MaxStars);

    /// <summary>The shortest victory of the level in whole seconds, or null while never won.</summary>
    public static int? BestSeconds(PreferenceStore store, int level)
        => store.HasKey(PrefKeys.Best(level)) && store.GetInt(PrefKeys.Best(level)) is var s and >= 0 ? s : null;

    public static bool Won(PreferenceStore store, int level) => Stars(store, level) > 0;

    public static int DefeatStreak(PreferenceStore store, int level) => Math.Max(0, store.GetInt(PrefKeys.Defeats(level)));

    /// <summary>
    /// Whether the level's start panel should offer the easy game now: three defeats in a row, a
    /// harder game than Easy chosen, and the offer not made before (it is made once).
    /// </summary>
    public static bool OffersEasy(PreferenceStore store, int level)
        => DefeatStreak(store, level) >= DefeatsBeforeEasyOffer
            && ChosenDifficulty(store) != Difficulty.Easy
            && store.GetInt(PrefKeys.EasyOffered(level)) == 0;

    /// <summary>The stored difficulty; missing or out of range reads as Normal.</summary>
    public static Difficulty ChosenDifficulty(PreferenceStore store)
    {
        int value = store.GetInt(PrefKeys.Difficulty, (int)Difficulty.Normal);
        return Enum.IsDefined(typeof(Difficulty), value) ? (Difficulty)value : Difficulty.Normal;
    }

    /// <summary>Stores the chosen difficulty and saves.</summary>
    public static void ChooseDifficulty(PreferenceStore store, Difficulty difficulty)
    {
        store.SetInt(PrefKeys.Difficulty, (int)difficulty);
        store.Save();
    }

    /// <summary>A whole number of seconds as minutes and seconds ("1:05").</summary>
    public static string TimeText(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
            + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
