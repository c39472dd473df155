using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// The level map's record of the campaign: on each entry the stars its best victory earned, a mark
/// for a battle won and its best time; and once the last level is won, the "Campaign complete" card
/// with the stars of every level. It reads the store when the map starts.
/// </summary>
public sealed class CampaignMap : Behaviour
{
    /// <summary>Per entry, by level number from 1: its three stars, its won mark and its result line.</summary>
    public Image?[][] entryStars = [];
    public GameObject?[] wonMarks = [];
    public Text?[] resultTexts = [];

    /// <summary>The card shown once the last level is won, its stars (three per level, in order) and its total.</summary>
    public GameObject? completeCard;
    public Image?[] completeStars = [];
    public Text? completeTotal;

    public Color litColour;
    public Color unlitColour;

    public const string NotWonText = "Not won yet";

    protected override void OnStart()
    {
        var store = World.Service<PreferenceStore>();
        int total = 0;
        for (int i = 0; i < resultTexts.Length; i++)
        {
            int level = i + 1;
            int stars = store is null ? 0 : CampaignRecord.Stars(store, level);
            total += stars;
            if (i < entryStars.Length)
                Light(entryStars[i], stars);
            if (i < wonMarks.Length)
                wonMarks[i]?.SetActive(stars > 0);
            if (resultTexts[i] is { } text)
                text.text = ResultLine(stars, store is null ? null : CampaignRecord.BestSeconds(store, level));
            for (int s = 0; s < CampaignRecord.MaxStars; s++)
            {
                int at = i * CampaignRecord.MaxStars + s;
                if (at < completeStars.Length && completeStars[at] is { } star)
                    star.color = s < stars ? litColour : unlitColour;
            }
        }
        int levels = resultTexts.Length;
        bool complete = store is not null && levels > 0 && CampaignRecord.Won(store, levels);
        completeCard?.SetActive(complete);
        if (completeTotal is not null)
            completeTotal.text = TotalLine(total, levels * CampaignRecord.MaxStars);
    }

    /// <summary>What an entry says under its stars.</summary>
    public static string ResultLine(int stars, int? bestSeconds)
        => stars <= 0 ? NotWonText : bestSeconds is { } s ? "Best time " + CampaignRecord.TimeText(s) : "Won";

    public static string TotalLine(int stars, int most)
        => stars.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + most.ToString(System.Globalization.CultureInfo.InvariantCulture) + " stars";

    private void Light(Image?[] stars, int lit)
    {
        for (int s = 0; s < stars.Length; s++)
            if (stars[s] is { } star)
                star.color = s < lit ? litColour : unlitColour;
    }
}

/// <summary>
/// The level map's three difficulty buttons: the chosen one drawn as chosen, with a line saying what
/// it changes; a press stores the choice and saves. The battles read it when they start.
/// </summary>
public sealed class DifficultyChoice : Behaviour
{
    /// <summary>The buttons' plates and captions by <see cref="Difficulty"/> number.</summary>
    public Image?[] plates = [];
    public Text?[] captions = [];
    public Text? description;

    public Color chosenFill;
    public Color chosenText;
    public Color plainFill;
    public Color plainText;

    public Difficulty Chosen { get; private set; } = Difficulty.Normal;

    protected override void OnStart()
    {
        var store = World.Service<PreferenceStore>();
        Chosen = store is null ? Difficulty.Normal : CampaignRecord.ChosenDifficulty(store);
        Show();
    }

    public void choose(int difficulty)
    {
        if (!Enum.IsDefined(typeof(Difficulty), difficulty))
            return;
        Chosen = (Difficulty)difficulty;
        if (World.Service<PreferenceStore>() is { } store)
            CampaignRecord.ChooseDifficulty(store, Chosen);
        Show();
    }

    /// <summary>What each difficulty changes, in a line under the buttons.</summary>
    public static string DescriptionOf(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "Easy: smaller enemy waves and a weaker enemy castle.",
        Difficulty.Hard => "Hard: bigger enemy waves and a stronger enemy castle.",
        _ => "Normal: the battles as they were made.",
    };

    private void Show()
    {
        for (int i = 0; i < plates.Length; i++)
        {
            bool chosen = i == (int)Chosen;
            if (plates[i] is { } plate)
                plate.color = chosen ? chosenFill : plainFill;
            if (i < captions.Length && captions[i] is { } caption)
                caption.color = chosen ? chosenText : plainText;
        }
        if (description is not null)
            description.text = DescriptionOf(Chosen);
    }
}
