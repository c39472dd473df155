/*
 * Builds the level map's objects and wires them together; how far the player has come is not read
 * here. Build lays the backdrop, settings screen and canvas, then makes a locked plate and an open
 * entry for each level in Levels.All. The helpers put the stars, marks and texts they create into
 * one shared CampaignMap record, using the level's zero-based index throughout. The record, the
 * map behaviour and the difficulty choice all end up on the "Level map" object. Positions are
 * measured with y growing downward, so an anchor y of 0 is the top edge.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The level map: five battles in a row, reached one after another. Each open entry shows the
/// battle's name and whole mission, the stars of its best victory, a mark once it is won and its
/// best time; a locked plate lies under each entry and says what opens it. Under the entries the
/// player chooses the difficulty, and can type a friend's challenge code; once the last battle is won, the "Campaign complete" card over
/// them shows the stars of all five.
/// </summary>
public static class MapScene
{
    /// <summary>
    /// With the 16 gap added in Build, five entries take 5 * 228 + 4 * 16 = 1204 units across, so a
    /// wider entry or a sixth level needs the row's room checked again.
    /// </summary>
    public const float EntryWidth = 228f;
    public const float EntryHeight = 330f;
    public const string CampaignCompleteName = "Campaign complete";

    private const float EntryStarSize = 34f;
    private const float CompleteStarSize = 20f;
    /// <summary>
    /// Counted in letters, not units: it has to suit the mission label's width of 212 at font size
    /// 17, so change them together.
    /// </summary>
    private const int MissionLineLength = 22;

    /// <summary>The battles' names, by level number from 1.</summary>
    public static string[] Titles() =>
    [
        Level1Scene.Description.Title,
        Level2Scene.Description.Title,
        Level3Scene.Description.Title,
        Level4Scene.Description.Title,
        Level5Scene.Description.Title,
    ];

    public static void Build(World world)
    {
        MenuBackdrop.Build(world, cameraDistance: 90f);
        SettingsScreen.Build(world);
        var ui = new ScreenParts(world);
        var canvas = ui.Canvas("Canvas", 0);
        var shade = ui.Node("Map shade", canvas, RectTransform.Stretch());
        // Darkens the backdrop behind the labels; with raycastTarget off, this full-screen image
        // does not take presses itself.
        shade.Add(new Image { color = new Color(0.01f, 0.02f, 0.04f, 0.45f), raycastTarget = false });
        var heading = ui.Label("Map title", canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 60)), "Choose your battle", 48f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        heading.gameObject.Add(new Outline { effectColor = new Color(0f, 0f, 0f, 0.8f), effectDistance = 3f });

        // Titles are matched to levels by position, so Titles() needs at least as many names as
        // Levels.All has levels, in the same order; a shorter list would throw in the loop below.
        var titles = Titles();
        int count = Levels.All.Length;
        var entries = new GameObject?[count];
        // The arrays start with empty slots. Entry fills slot i of all three, and CompleteCard
        // sets the remaining card fields, so both must have run before the record is used.
        var record = new CampaignMap
        {
            entryStars = new Image?[count][],
            wonMarks = new GameObject?[count],
            resultTexts = new Text?[count],
            litColour = StarArt.Lit,
            unlitColour = StarArt.Unlit,
        };
        float spacing = EntryWidth + 16f;
        // Centres the row on the canvas: for five levels the spacing is 244 and left is -488,
        // giving centres at -488, -244, 0, 244 and 488.
        float left = -spacing * (count - 1) / 2f;
        for (int i = 0; i < count; i++)
        {
            var level = Levels.All[i];
            var at = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(left + spacing * i, -35), new Vector2(EntryWidth, EntryHeight));
            // Made before the entry at the same place, so that the entry lies over it; hiding the
            // entry is what uncovers the plate.
            LockedPlate(ui, canvas, level, titles[i], at);
            // The entry gets a RectTransform of its own with the same values, because the plate
            // already holds the first one.
            entries[i] = Entry(ui, canvas, level, titles[i], RectTransform.At(at.anchorMin, at.anchoredPosition, at.sizeDelta), record, i);
            // The first battle is open from the start; the map shows the others as they are reached.
            entries[i]!.SetActive(i == 0);
        }
        CompleteCard(ui, canvas, record, count);
        var post = world.CreateObject("Level map");
        // The entries are handed over in level order, with index 0 for level 1.
        post.Add(new map { levels = entries });
        post.Add(record);
        DifficultyButtons(ui, canvas, post);
        ChallengeRow.Build(ui, canvas, post);

        // No estagio is set because this link only serves MainMenu; the entries' own links name a
        // scene for MapaUm.
        var back = world.CreateObject("Map links").Add(new mainmenu());
        // Top left, out of the way of the challenge row along the bottom.
        ui.TextButton("Menu button", canvas, RectTransform.At(Vector2.Zero, new Vector2(20, 20), new Vector2(160, 50), Vector2.Zero), "Menu", BattleLook.Plain, 24f).onClick.Add(back.MainMenu);
    }

    /// <summary>Breaks a text into lines of about <paramref name="width"/> letters at spaces, so it fits its entry.</summary>
    public static string Wrap(string text, int width)
    {
        // Words are packed greedily, and line breaks already in the text are kept. At width 22,
        // "Kill 25 enemies and hold out for 150 seconds." becomes "Kill 25 enemies and", "hold out
        // for 150" and "seconds.".
        var lines = new List<string>();
        foreach (var given in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in given.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The 1 is the space that would join the word: 19 letters plus " hold" makes 24,
                // over 22, so a new line starts. The check for an empty line lets a word longer
                // than the width stand whole on its own line, with no blank line before it.
                if (line.Length > 0 && line.Length + 1 + word.Length > width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0)
                    line.Append(' ');
                line.Append(word);
            }
            // Adds the last, unfinished line. A blank line in the given text has no words and is
            // dropped, so an empty text gives an empty string.
            if (line.Length > 0)
                lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    /// <summary>What a locked entry says opens it: the victory of the battle before it.</summary>
    public static string LockedReason(LevelInfo level) => "Win level " + (level.Number - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " to open";

    private static void LockedPlate(ScreenParts ui, GameObject canvas, LevelInfo level, string title, RectTransform at)
    {
        var plate = ui.Panel("Level " + level.Number + " locked", canvas, at, new Color(0.05f, 0.06f, 0.08f, 0.85f), BattleLook.Border);
        // The plate only informs: its image is no target for presses, and no button is attached.
        plate.GetComponent<Image>()!.raycastTarget = false;
        var top = new Vector2(0.5f, 0);
        ui.Label("Number", plate, RectTransform.At(top, new Vector2(0, 14), new Vector2(210, 28)), "LEVEL " + level.Number, 20f, BattleLook.Muted, TextAnchor.UpperCenter, bold: true);
        ui.Label("Name", plate, RectTransform.At(top, new Vector2(0, 44), new Vector2(216, 28)), title, 19f, BattleLook.Muted, TextAnchor.UpperCenter, bold: true);
        ui.Label("Locked", plate, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(210, 36)), "Locked", 26f, BattleLook.Muted, TextAnchor.MiddleCenter, bold: true);
        ui.Label("Locked reason", plate, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(210, 28)), LockedReason(level), 17f, BattleLook.Light, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Builds one open entry and stores its won mark, stars and result text in the record at the
    /// given index, which must lie within the arrays Build sized. The caller decides whether the
    /// returned entry is shown.
    /// </summary>
    private static GameObject Entry(ScreenParts ui, GameObject canvas, LevelInfo level, string title, RectTransform at, CampaignMap record, int index)
    {
        var entry = ui.Node("Level " + level.Number + " button", canvas, at);
        // Opaque: the locked plate underneath must not show through an open entry.
        entry.Add(new Image { color = BattleLook.CardFill.WithAlpha(1f) });
        var button = entry.Add(BattleLook.Tints(new Button()));
        entry.Add(new Outline { effectColor = BattleLook.CardBorder, effectDistance = 2f });
        // Each entry carries its own link holding its level's scene name, so one shared handler,
        // MapaUm, can serve every button.
        var link = entry.Add(new mainmenu { estagio = level.SceneName });
        button.onClick.Add(link.MapaUm);
        var top = new Vector2(0.5f, 0);
        ui.Label("Number", entry, RectTransform.At(top, new Vector2(0, 14), new Vector2(210, 28)), "LEVEL " + level.Number, 20f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        var won = ui.Panel("Won mark", entry, RectTransform.At(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(52, 22), new Vector2(1, 0)), new Color(0.1f, 0.3f, 0.12f, 1f), BattleLook.Income);
        ui.Label("Won", won, RectTransform.Stretch(), "WON", 14f, BattleLook.Income, TextAnchor.MiddleCenter, bold: true);
        record.wonMarks[index] = won;
        ui.Label("Name", entry, RectTransform.At(top, new Vector2(0, 44), new Vector2(216, 28)), title, 19f, BattleLook.Light, TextAnchor.UpperCenter, bold: true);
        var divider = ui.Picture("Divider", entry, RectTransform.At(top, new Vector2(0, 78), new Vector2(180, 2)), null);
        divider.color = BattleLook.CardBorder;
        ui.Label("Mission", entry, RectTransform.At(top, new Vector2(0, 90), new Vector2(212, 90)),
            Wrap(level.MissionWords, MissionLineLength), 17f, BattleLook.Light, TextAnchor.UpperCenter);

        // The width is worked out for three stars: 3 * 34 + 2 * 8 = 118, with stars starting at 0,
        // 42 and 84. It does not follow CampaignRecord.MaxStars, while the loop below does.
        var row = ui.Node("Stars", entry, RectTransform.At(top, new Vector2(0, 188), new Vector2(3 * EntryStarSize + 2 * 8, EntryStarSize)));
        var stars = new Image?[CampaignRecord.MaxStars];
        for (int s = 0; s < stars.Length; s++)
        {
            stars[s] = ui.Picture("Star " + (s + 1), row, RectTransform.At(Vector2.Zero, new Vector2(s * (EntryStarSize + 8), 0), new Vector2(EntryStarSize, EntryStarSize)), StarArt.Star);
            stars[s]!.color = StarArt.Unlit;
        }
        record.entryStars[index] = stars;
        record.resultTexts[index] = ui.Label("Result", entry, RectTransform.At(top, new Vector2(0, 230), new Vector2(212, 26)), CampaignMap.NotWonText, 17f, BattleLook.Muted, TextAnchor.UpperCenter);
        ui.Label("Play", entry, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(200, 30), new Vector2(0.5f, 1)), "Play", 22f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
        return entry;
    }

    /// <summary>The card of the finished campaign, between the heading and the entries: every level's stars and their sum.</summary>
    private static void CompleteCard(ScreenParts ui, GameObject canvas, CampaignMap record, int count)
    {
        var card = ui.Panel(CampaignCompleteName, canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(900, 56)), BattleLook.CardFill.WithAlpha(1f), BattleLook.CardBorder);
        ui.Label("Campaign complete title", card, RectTransform.At(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(230, 40), new Vector2(0, 0.5f)), CampaignCompleteName, 24f, BattleLook.Gold, TextAnchor.MiddleLeft, bold: true);
        // One flat array for all levels, filled in steps of MaxStars: with three stars a level,
        // the second star of level 3 is at 2 * 3 + 1 = 7. Whoever reads completeStars must use the
        // same order.
        var stars = new Image?[count * CampaignRecord.MaxStars];
        const float group = 96f;
        for (int i = 0; i < count; i++)
        {
            // Groups start at 250, after the title, which ends at 248. Three stars end 82 units
            // into a group of 96, so the fifth group ends at 716, short of the total's left edge
            // at 732.
            float x = 250f + i * group;
            ui.Label("Level " + (i + 1) + " stars caption", card, RectTransform.At(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(18, 30), new Vector2(0, 0.5f)),
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 17f, BattleLook.Muted, TextAnchor.MiddleLeft, bold: true);
            for (int s = 0; s < CampaignRecord.MaxStars; s++)
            {
                var star = ui.Picture("Star", card, RectTransform.At(new Vector2(0, 0.5f), new Vector2(x + 18 + s * (CompleteStarSize + 2), 0), new Vector2(CompleteStarSize, CompleteStarSize), new Vector2(0, 0.5f)), StarArt.Star);
                star.color = StarArt.Unlit;
                stars[i * CampaignRecord.MaxStars + s] = star;
            }
        }
        record.completeStars = stars;
        record.completeTotal = ui.Label("Campaign stars total", card, RectTransform.At(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(150, 40), new Vector2(1, 0.5f)), "", 22f, BattleLook.Light, TextAnchor.MiddleRight, bold: true);
        record.completeCard = card;
        // Hidden until needed; the record keeps the reference through which the card can be shown.
        card.SetActive(false);
    }

    /// <summary>"Easy button", "Normal button" and "Hard button" under the entries, with a line on what the chosen one changes.</summary>
    private static void DifficultyButtons(ScreenParts ui, GameObject canvas, GameObject post)
    {
        // Hangs from the bottom edge by its top, 218 units up; the description below starts at
        // 166, leaving 6 units under the 46-high row.
        var row = ui.Node("Difficulty", canvas, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -218), new Vector2(620, 46), new Vector2(0.5f, 0)));
        ui.Label("Difficulty caption", row, RectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(140, 40), new Vector2(0, 0.5f)), "Difficulty", 22f, BattleLook.Light, TextAnchor.MiddleLeft, bold: true);
        var choice = post.Add(new DifficultyChoice
        {
            chosenFill = BattleLook.GoldButton.Fill,
            chosenText = BattleLook.GoldButton.Text,
            plainFill = BattleLook.Plain.Fill,
            plainText = BattleLook.Plain.Text,
        });
        // The position is the value passed to choose: 0 for Easy, 1 for Normal, 2 for Hard. Plates
        // and captions use the same index, so reordering the names changes what each button
        // selects.
        var names = new[] { "Easy", "Normal", "Hard" };
        var plates = new Image?[names.Length];
        var captions = new Text?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var button = ui.TextButton(names[i] + " button", row, RectTransform.At(new Vector2(0, 0.5f), new Vector2(150 + i * 158, 0), new Vector2(148, 46), new Vector2(0, 0.5f)), names[i], BattleLook.Plain, 22f);
            // A copy for each turn of the loop. The handler runs long after the loop, and
            // capturing i itself would make all three buttons pass 3.
            int chosen = i;
            button.onClick.Add(() => choice.choose(chosen));
            plates[i] = button.gameObject.GetComponent<Image>();
            captions[i] = button.gameObject.GetComponentInChildren<Text>();
        }
        // Set only after the handlers are attached, which works because a handler reads choice
        // when pressed, not when added.
        choice.plates = plates;
        choice.captions = captions;
        choice.description = ui.Label("Difficulty description", canvas, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -166), new Vector2(700, 24), new Vector2(0.5f, 0)), "", 17f, BattleLook.Muted, TextAnchor.MiddleCenter);
    }
}
