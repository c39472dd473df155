using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// What a campaign battle's panels show of the campaign: the difficulty in a corner of the start
/// card and of both end cards, the stars earned on the end cards, and under the start card the one
/// offer of the easy game after three defeats in a row. <see cref="CampaignBattle"/> fills them in.
/// </summary>
internal static class CampaignPanels
{
    public const float StarSize = 44f;

    public static CampaignBattle Add(World world, BattleScreen screen, GameObject post, LevelInfo level, unlock? stageRecord)
    {
        var ui = new ScreenParts(world);
        var stars = new List<Image?>();
        var starTexts = new List<Text?>();
        var difficulty = new List<Text?> { DifficultyLabel(ui, screen.StartCard) };
        foreach (var card in new[] { screen.GameOverCard, screen.VictoryCard })
        {
            difficulty.Add(DifficultyLabel(ui, card));
            StarRow(ui, card, stars, starTexts);
        }
        var campaign = post.Add(new CampaignBattle
        {
            level = level.Number,
            stars = stars.ToArray(),
            starTexts = starTexts.ToArray(),
            difficultyTexts = difficulty.ToArray(),
            litColour = StarArt.Lit,
            unlitColour = StarArt.Unlit,
            stageRecord = stageRecord,
        });
        campaign.easyOffer = EasyOffer(ui, screen.StartPanel, campaign);
        return campaign;
    }

    private static Text DifficultyLabel(ScreenParts ui, GameObject card)
        => ui.Label("Difficulty text", card, RectTransform.At(Vector2.Zero, new Vector2(20, 14), new Vector2(240, 24)), "", 17f, BattleLook.Muted, TextAnchor.MiddleLeft);

    /// <summary>Three stars in a row over the card's buttons, and the line saying what they were earned for.</summary>
    private static void StarRow(ScreenParts ui, GameObject card, List<Image?> stars, List<Text?> texts)
    {
        var row = ui.Node("Stars", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(3 * StarSize + 2 * 10, StarSize)));
        for (int i = 0; i < CampaignRecord.MaxStars; i++)
        {
            var star = ui.Picture("Star " + (i + 1), row, RectTransform.At(Vector2.Zero, new Vector2(i * (StarSize + 10), 0), new Vector2(StarSize, StarSize)), StarArt.Star);
            star.color = StarArt.Unlit;
            stars.Add(star);
        }
        texts.Add(ui.Label("Stars text", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 468), new Vector2(680, 24)), "", 17f, BattleLook.Light, TextAnchor.MiddleCenter));
    }

    /// <summary>A plate under the start card, in plain words, with the button that switches to the easy game.</summary>
    private static GameObject EasyOffer(ScreenParts ui, GameObject startPanel, CampaignBattle campaign)
    {
        var plate = ui.Panel("Easy offer", startPanel, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 282), new Vector2(660, 92)), BattleLook.CardFill, BattleLook.CardBorder);
        ui.Label("Easy offer text", plate, RectTransform.At(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(440, 80), new Vector2(0, 0.5f)),
            "This battle has beaten you three times in a row.\nOn Easy the enemy sends smaller waves and its castle\nis weaker. You can change it back on the level map.", 16f, BattleLook.Light, TextAnchor.MiddleLeft);
        ui.TextButton("Easy offer button", plate, RectTransform.At(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(170, 54), new Vector2(1, 0.5f)), "Play on Easy", BattleLook.GoldButton, 22f)
            .onClick.Add(campaign.switchToEasy);
        plate.SetActive(false);
        return plate;
    }
}
