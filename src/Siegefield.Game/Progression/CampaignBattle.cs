using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// A campaign battle's part in the campaign: it shows the chosen difficulty on the start and end
/// panels, offers the easy game on the start panel after three defeats in a row, and when the battle
/// ends records it (stars and time of a victory, the defeat streak otherwise) and lights the end
/// panels' stars. A battle is recorded once; a victory also raises the reached level at once, so a
/// won battle is not lost to a window closed on its victory panel.
/// </summary>
public sealed class CampaignBattle : Behaviour
{
    public int level;

    /// <summary>The end panels' stars, three to a panel, in order; lit ones take <see cref="litColour"/>.</summary>
    public Image?[] stars = [];
    public Color litColour;
    public Color unlitColour;

    /// <summary>The end panels' line under the stars, saying what they were earned for.</summary>
    public Text?[] starTexts = [];

    /// <summary>The start and end panels' difficulty lines.</summary>
    public Text?[] difficultyTexts = [];

    /// <summary>The start panel's offer of the easy game, shown only when <see cref="CampaignRecord.OffersEasy"/> holds.</summary>
    public GameObject? easyOffer;

    /// <summary>The battle's stage record, raised at the victory.</summary>
    public unlock? stageRecord;

    private Manager? manager;
    private PreferenceStore? store;
    private bool recorded;

    /// <summary>A challenge battle shows its stars but keeps nothing: no record, no level opened, no easy offer.</summary>
    private bool challenge;

    /// <summary>Stars this battle earned: 0 until it is won.</summary>
    public int StarsEarned { get; private set; }

    public Difficulty Difficulty { get; private set; } = Difficulty.Normal;

    public static CampaignBattle? Of(World world) => world.FindObjectOfType<CampaignBattle>();

    protected override void OnStart()
    {
        manager = gameObject.GetComponent<Manager>() ?? FindObjectOfType<Manager>();
        store = World.Service<PreferenceStore>();
        var played = gameObject.GetComponent<BattleChallenge>()?.playing;
        challenge = played is not null;
        if (played is { } code)
            Difficulty = code.Difficulty;
        else if (store is not null)
            Difficulty = CampaignRecord.ChosenDifficulty(store);
        string words = DifficultyLine(Difficulty);
        foreach (var text in difficultyTexts)
            if (text is not null)
                text.text = words;
        bool offer = !challenge && store is not null && CampaignRecord.OffersEasy(store, level);
        easyOffer?.SetActive(offer);
        if (offer)
            CampaignRecord.RecordEasyOffered(store!, level);
        ShowStars(0, won: false);
    }

    protected override void OnUpdate()
    {
        if (recorded || manager is null)
            return;
        if (BattleState.Of(World).victory)
        {
            recorded = true;
            StarsEarned = CampaignRecord.StarsFor(true, manager.PlayerCastleStrength, manager.PlayerCastleStrengthStart);
            if (store is not null && !challenge)
                CampaignRecord.RecordVictory(store, level, StarsEarned, (int)manager.BattleTime);
            if (!challenge)
                stageRecord?.Unlocked();
            ShowStars(StarsEarned, won: true);
        }
        else if (BattleState.Of(World).gameOver)
        {
            recorded = true;
            if (store is not null && !challenge)
                CampaignRecord.RecordDefeat(store, level);
        }
    }

    /// <summary>The offer's button: the easy game from now on, this battle started over under it.</summary>
    public void switchToEasy()
    {
        if (store is not null)
            CampaignRecord.ChooseDifficulty(store, Difficulty.Easy);
        easyOffer?.SetActive(false);
        World.RequestSceneLoad(World.SceneName);
    }

    public static string DifficultyLine(Difficulty difficulty) => "Difficulty: " + DifficultyName(difficulty);

    public static string DifficultyName(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "Easy",
        Difficulty.Hard => "Hard",
        _ => "Normal",
    };

    /// <summary>What the end panel says under a battle's stars.</summary>
    public static string StarsLine(int earned, bool won) => !won
        ? "No stars: win the battle to earn them"
        : earned switch
        {
            >= 3 => "3 stars: nine tenths of your castle or more still stands",
            2 => "2 stars: half your castle or more still stands (3 stars with nine tenths)",
            _ => "1 star: won (2 stars with half your castle left, 3 with nine tenths)",
        };

    private void ShowStars(int earned, bool won)
    {
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } star)
                star.color = i % CampaignRecord.MaxStars < earned ? litColour : unlitColour;
        string line = StarsLine(earned, won);
        foreach (var text in starTexts)
            if (text is not null)
                text.text = line;
    }
}
