using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>What a battle's start panel says.</summary>
/// <param name="Level">The small line above the title ("LEVEL 1").</param>
/// <param name="Title">The battle's name.</param>
/// <param name="Mission">The whole mission in the player's words.</param>
/// <param name="HowToPlay">A few short lines on the controls.</param>
public sealed record BattleScreenText(string Level, string Title, string Mission, string HowToPlay);

/// <summary>
/// The single-player battle screen on one canvas: the start panel over the paused field, the in-battle
/// panel (purse, castle strengths, unit counts, roster, bomb, selection, minimap, notices), the mission
/// panel and the two end panels. The parts the battle's behaviours work with are handed to them in
/// <see cref="Hud"/>; every part keeps its name, by which input scripts press it. Everything is built
/// shown and the behaviours hide what must not be seen at the start; only the army-limit notice starts hidden. Laid out at 1280×720 and
/// scaled with the window: gold top-left, castle strengths top-centre, roster along the bottom,
/// bomb and selection bottom-left, minimap bottom-right.
/// </summary>
public sealed class BattleScreen
{
    public const float MinimapWidth = 320f;
    public const float MinimapHeight = 200f;
    public const float MinimapZoomMin = 20f;
    public const float MinimapZoomMax = 80f;

    /// <summary>Width over height of the minimap: the minimap camera draws its picture in this shape.</summary>
    public const float MinimapAspect = MinimapWidth / MinimapHeight;

    private const float Margin = 16f;
    private const float RosterButtonWidth = 96f;
    private const float RosterButtonHeight = 112f;
    private const float RosterSpacing = 12f;
    private const int RosterSlots = 4;

    private readonly World world;
    private readonly ScreenParts ui;

    private BattleScreen(World world)
    {
        this.world = world;
        ui = new ScreenParts(world);
        Hud = BattleHud.Of(world);
    }

    /// <summary>The parts the battle's behaviours work with, handed to them as the screen is built.</summary>
    public BattleHud Hud { get; }

    public GameObject Canvas { get; private set; } = null!;

    public GameObject StartPanel { get; private set; } = null!;

    public GameObject GamePanel { get; private set; } = null!;

    public GameObject MissionPanel { get; private set; } = null!;

    public GameObject GameOverPanel { get; private set; } = null!;

    public GameObject VictoryPanel { get; private set; } = null!;

    /// <summary>The army-limit notice. Nothing looks it up by name, so nothing hides it: it is built hidden.</summary>
    public GameObject ArmyLimitNotice { get; private set; } = null!;

    /// <summary>The minimap display; the manager shows and hides it.</summary>
    public GameObject Minimap { get; private set; } = null!;

    public Slider MinimapZoom { get; private set; } = null!;

    /// <summary>The roster button template the command post copies once per unit type.</summary>
    public GameObject RosterButton { get; private set; } = null!;

    public Button StartButton { get; private set; } = null!;

    public Button SurrenderButton { get; private set; } = null!;

    public Button RestartButton { get; private set; } = null!;

    public Button QuitButton { get; private set; } = null!;

    public Button VictoryRestartButton { get; private set; } = null!;

    public Button VictoryQuitButton { get; private set; } = null!;

    public Button BombButton { get; private set; } = null!;

    public Button SelectButton { get; private set; } = null!;

    public Button MissionButton { get; private set; } = null!;

    public Button MissionCloseButton { get; private set; } = null!;

    public Button ShowHideUnitsButton { get; private set; } = null!;

    public Button ShowHideMinimapButton { get; private set; } = null!;

    /// <summary>On the start panel: opens the unit shop.</summary>
    public Button UnitsButton { get; private set; } = null!;

    /// <summary>On the victory panel: on to the next battle.</summary>
    public Button NextButton { get; private set; } = null!;

    /// <summary>On the defeat and the victory panel: back to the level map.</summary>
    public Button DefeatMapButton { get; private set; } = null!;

    public Button VictoryMapButton { get; private set; } = null!;

    /// <summary>The cards of the start panel and of the two end panels, for what the campaign adds to them.</summary>
    public GameObject StartCard { get; private set; } = null!;

    public GameObject GameOverCard { get; private set; } = null!;

    public GameObject VictoryCard { get; private set; } = null!;

    /// <summary>Height of the end panels' cards; the campaign's stars sit in their lower part, over the buttons.</summary>
    public const float EndCardHeight = 650f;

    /// <summary>Builds the whole screen into the world; the minimap shows what <paramref name="minimapCamera"/> sees.</summary>
    public static BattleScreen Build(World world, BattleScreenText text, Camera minimapCamera)
    {
        var screen = new BattleScreen(world);
        screen.Canvas = world.CreateObject("Canvas");
        screen.Canvas.Add(new Canvas());
        screen.Canvas.Add(new SideTint(PlayerSettings.Of(world)));
        // Drawing order is hierarchy order: the panels that cover the battle come after it.
        screen.BuildGamePanel(minimapCamera);
        screen.BuildMissionPanel(text.Mission);
        screen.BuildSurrenderPanel();
        screen.BuildStartPanel(text);
        screen.GameOverPanel = screen.EndPanel("Game over panel", "Defeat", "The battle is lost.", BattleLook.Defeat,
            "Restart button", "Try again", "Quit button", out var restart, out var quit);
        screen.RestartButton = restart;
        screen.QuitButton = quit;
        screen.VictoryPanel = screen.EndPanel("Victory panel", "Victory!", "The enemy is beaten back.", BattleLook.Gold,
            "Victory restart button", "Play again", "Victory quit button", out restart, out quit);
        screen.VictoryRestartButton = restart;
        screen.VictoryQuitButton = quit;
        screen.AddNextButton();
        screen.AddLevelMapButtons();
        screen.RosterButton = RosterButtonTemplate();
        screen.HandOver(minimapCamera);
        return screen;
    }

    /// <summary>Fills in the parts of <see cref="Hud"/> that are this screen's own properties.</summary>
    private void HandOver(Camera minimapCamera)
    {
        Hud.StartPanel = StartPanel;
        Hud.GamePanel = GamePanel;
        Hud.GameOverPanel = GameOverPanel;
        Hud.VictoryPanel = VictoryPanel;
        Hud.MissionPanel = MissionPanel;
        Hud.ShowHideUnitsButton = ShowHideUnitsButton.gameObject;
        Hud.ShowHideMinimapButton = ShowHideMinimapButton.gameObject;
        Hud.MinimapCamera = minimapCamera;
        Hud.BombButton = BombButton;
        Hud.SelectButton = SelectButton;
    }

    /// <summary>Hands the screen to the battle's behaviours: their widget fields and every button's action.</summary>
    /// <remarks>
    /// A battle of the level map (<paramref name="level"/>, or the one whose scene is being built)
    /// also gets its shop, settings, stage record and Next button, and with touch controls the overlay.
    /// </remarks>
    public void Bind(Manager manager, CharacterManager command, int? level = null)
    {
        manager.Minimap = Minimap;
        manager.minimapZoomSlider = MinimapZoom;
        command.button = RosterButton;
        command.CharLimit = ArmyLimitNotice;

        StartButton.onClick.Add(manager.startGame);
        // The panel takes a moment to fade: a second press must not start the battle (and build
        // the roster) twice.
        StartButton.onClick.Add(() => StartButton.interactable = false);
        SurrenderButton.onClick.Add(() => SurrenderPanel.SetActive(true));
        SurrenderConfirmButton.onClick.Add(() => SurrenderPanel.SetActive(false));
        SurrenderConfirmButton.onClick.Add(command.giveUp);
        KeepFightingButton.onClick.Add(() => SurrenderPanel.SetActive(false));
        RestartButton.onClick.Add(manager.restart);
        QuitButton.onClick.Add(manager.endGame);
        VictoryRestartButton.onClick.Add(manager.restart);
        VictoryQuitButton.onClick.Add(manager.endGame);
        MissionButton.onClick.Add(manager.openMissionPanel);
        MissionCloseButton.onClick.Add(manager.closeMissionPanel);
        ShowHideUnitsButton.onClick.Add(manager.showHideUnits);
        ShowHideMinimapButton.onClick.Add(manager.showHideMinimap);
        MinimapZoom.onValueChanged.Add(_ => manager.setMinimapSize());
        BombButton.onClick.Add(command.placeBomb);
        var speed = manager.gameObject.Add(new BattleSpeed { speedButtons = SpeedButtons.Select(b => b.GetComponent<Image>()).ToArray() });
        for (int i = 0; i < 3; i++)
        {
            int chosen = i + 1;
            SpeedButtons[i].onClick.Add(() => speed.SetSpeed(chosen));
        }
        manager.gameObject.Add(new GoldPopups { labels = GoldPopupLabels.ToArray() });
        manager.gameObject.Add(new CastleAlarm { banner = CastleAlarmBanner, bannerText = CastleAlarmText, arrow = CastleAlarmArrow });
        manager.gameObject.Add(new BattleRecord { figureTexts = FigureTexts.ToArray(), charts = Charts.ToArray() });
        manager.gameObject.Add(new MissionProgress
        {
            firstLines = ProgressLines[0].ToArray(),
            secondLines = ProgressLines[1].ToArray(),
        });
        int goals = (manager.destroyCastle ? 1 : 0) + (manager.killEnemies >= 1 ? 1 : 0) + (manager.timeSeconds >= 1 ? 1 : 0);
        ProgressPlates[1].SetActive(goals >= 2);
        ProgressPlates[0].SetActive(goals >= 1);
        SelectButton.onClick.Add(command.selectCharacters);
        LevelScreen.Add(world, this, command, level);
        PauseScreen.Build(world, this, speed, world.FindObjectOfType<Settings>()!);
        BlastScreen.Add(world, this, command);
        if (level == 1)
            HintsScreen.Add(world, this, command);
    }

    // ---------------------------------------------------------------- the battle

    private void BuildGamePanel(Camera minimapCamera)
    {
        // No picture of its own: the field must stay clickable between the widgets.
        GamePanel = ui.Node("Game panel", Canvas, RectTransform.Stretch());
        BuildPurse();
        BuildCastleStrengths();
        BuildUnitCounts();
        SurrenderButton = ui.TextButton("Surrender button", GamePanel, RectTransform.At(new Vector2(1, 0), new Vector2(-Margin, Margin), new Vector2(176, 46)), "Surrender", BattleLook.Danger);
        BuildRoster();
        BuildBombAndSelection();
        BuildMinimap(minimapCamera);
        BuildSpeedControls();
        BuildCastleAlarm();
        for (int i = 0; i < GoldPopupCount; i++)
        {
            var popup = ui.Label("Gold popup", GamePanel, RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(90, 32), new Vector2(0.5f, 0.5f)), "+0", 26f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
            Rim(popup.gameObject);
            GoldPopupLabels.Add(popup);
        }
        Hud.GoldAlert = Notice("gold alert", -156f, "Not enough gold");
        Hud.MaxTroops = Notice("maxtroops", -206f, "Your army is full");
        ArmyLimitNotice = Notice("army limit", -256f, "Your army is at its limit");
        ArmyLimitNotice.SetActive(false);
    }

    private void BuildPurse()
    {
        Hud.GoldText = Purse(ui, GamePanel, "gold text");
        var added = ui.Label("added gold text", GamePanel, RectTransform.At(Vector2.Zero, new Vector2(Margin + 196 + 10, Margin), new Vector2(100, 54)), "+100", 26f, BattleLook.Income, TextAnchor.MiddleLeft, bold: true);
        Rim(added.gameObject);
        Hud.AddedGoldText = added.gameObject;
        MissionButton = ui.TextButton("Mission button", GamePanel, RectTransform.At(Vector2.Zero, new Vector2(Margin, Margin + 54 + 10), new Vector2(196, 40)), "Mission", BattleLook.Plain, 20f);
    }

    private void BuildCastleStrengths()
    {
        var plate = CastleStrengths(ui, GamePanel, ("Player", "Your castle", ui.Palette.Player.Label, ui.Palette.Player.Bar), ("Enemy", "Enemy castle", ui.Palette.Opponent.Label, ui.Palette.Opponent.Bar), out var player, out var enemy);
        (_, Hud.PlayerCastleStrengthText, Hud.PlayerCastleStrengthBar) = player;
        (_, Hud.EnemyCastleStrengthText, Hud.EnemyCastleStrengthBar) = enemy;
        ui.Label("Versus", plate, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(64, 36)), "VS", 22f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>
    /// The castle strengths plate, top-centre: the left side's gauge and the right side's, with room
    /// between them; <paramref name="leftGauge"/> and <paramref name="rightGauge"/> are each gauge's caption, number and bar.
    /// </summary>
    internal static GameObject CastleStrengths(ScreenParts ui, GameObject parent, (string Side, string Caption, Color CaptionColour, Color BarColour) left, (string Side, string Caption, Color CaptionColour, Color BarColour) right,
        out (Text Caption, Text Number, Image Bar) leftGauge, out (Text Caption, Text Number, Image Bar) rightGauge)
    {
        var plate = ui.Panel("Castle strengths", parent, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(620, 78)));
        leftGauge = StrengthGauge(ui, plate, left.Side, left.Caption, left.CaptionColour, left.BarColour, fromLeft: true);
        rightGauge = StrengthGauge(ui, plate, right.Side, right.Caption, right.CaptionColour, right.BarColour, fromLeft: false);
        return plate;
    }

    /// <summary>One side's castle strength: a caption, a bar on a dark plate, and the number on the bar.</summary>
    private static (Text Caption, Text Number, Image Bar) StrengthGauge(ScreenParts ui, GameObject plate, string side, string caption, Color captionColour, Color barColour, bool fromLeft)
    {
        var anchor = new Vector2(fromLeft ? 0 : 1, 0);
        float x = fromLeft ? Margin : -Margin;
        var barSize = new Vector2(250, 28);
        var label = ui.Label(side + " castle caption", plate, RectTransform.At(anchor, new Vector2(x, 8), new Vector2(250, 24)), caption, 18f, captionColour,
            fromLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, bold: true);
        var back = ui.Panel(side + " castle strength plate", plate, RectTransform.At(anchor, new Vector2(x, 38), barSize), BattleLook.BarBack);
        var bar = ui.Picture(side + " castle strength bar", back, RectTransform.Stretch(2, 2, 2, 2), null);
        bar.color = barColour;
        var number = ui.Label(side + " castle strength text", back, RectTransform.Stretch(), "", 18f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        Rim(number.gameObject);
        return (label, number, bar);
    }

    /// <summary>The purse, top-left: a coin and the gold; returns the gold's label, named <paramref name="goldTextName"/>.</summary>
    internal static Text Purse(ScreenParts ui, GameObject parent, string goldTextName)
    {
        var purse = ui.Panel("Purse", parent, RectTransform.At(Vector2.Zero, new Vector2(Margin, Margin), new Vector2(196, 54)));
        ui.Picture("Coin", purse, RectTransform.At(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(34, 34)), BattleArt.Coin);
        return ui.Label(goldTextName, purse, RectTransform.At(Vector2.Zero, new Vector2(56, 0), new Vector2(132, 54)), "0", 30f, BattleLook.Gold, TextAnchor.MiddleLeft, bold: true);
    }

    private void BuildUnitCounts()
    {
        var counts = Hud.UnitCounts = ui.Panel("Amount of units label", GamePanel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(440, 34)));
        ui.Label("Unit counts", counts, RectTransform.Stretch(), "Player Units: 0  |  Enemy Units: 0", 18f, BattleLook.Light, TextAnchor.MiddleCenter);
        // The mission's goals, one plate each, under the counts.
        for (int i = 0; i < 2; i++)
        {
            var plate = ui.Panel(i == 0 ? "Mission progress" : "Mission progress 2", GamePanel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 136 + i * 36), new Vector2(300, 32)), border: BattleLook.CardBorder);
            ProgressLines[i].Add(ui.Label("Progress", plate, RectTransform.Stretch(), "", 19f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true));
            ProgressPlates[i] = plate;
        }
    }

    /// <summary>The plates of the mission's first and second goal on the heads-up display.</summary>
    public GameObject[] ProgressPlates { get; } = new GameObject[2];

    /// <summary>Where the first and second goal's progress is written: on the heads-up display and in the mission panel.</summary>
    public List<Text>[] ProgressLines { get; } = [new(), new()];

    private void BuildRoster()
    {
        float width = RosterPanel(ui, GamePanel, out var panel, out var row);
        Hud.CharacterPanel = panel;
        Hud.CharacterButtons = row;
        // Beside the roster, not in it: the roster's own panel is what it hides.
        ShowHideUnitsButton = ToggleButton("Show/hide units", RectTransform.At(new Vector2(0.5f, 1), new Vector2(-width / 2 - 10, -12), new Vector2(96, 38), new Vector2(1, 1)), "-", "Units");
    }

    /// <summary>The roster's panel along the bottom, with its row "Character buttons"; returns the panel's width.</summary>
    internal static float RosterPanel(ScreenParts ui, GameObject parent, out GameObject panel, out GameObject row)
    {
        const float padX = 14f, padY = 10f;
        float width = RosterSlots * RosterButtonWidth + (RosterSlots - 1) * RosterSpacing + 2 * padX;
        float height = RosterButtonHeight + 2 * padY;
        panel = ui.Panel("Character panel", parent, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(width, height)));
        row = ui.Node("Character buttons", panel, RectTransform.Stretch());
        row.Add(new HorizontalLayoutGroup
        {
            spacing = RosterSpacing,
            padding = new Padding(padX, padY, padX, padY),
            childAlignment = RowAlignment.Center,
            childWidth = RosterButtonWidth,
            childHeight = RosterButtonHeight,
        });
        return width;
    }

    private void BuildBombAndSelection()
    {
        (BombButton, var loading, SelectButton) = BombAndSelection(ui, GamePanel);
        Hud.LoadingBar = loading;
    }

    /// <summary>Bottom-left: the bomb with its loading bar, and the selection button, both with painted faces.</summary>
    internal static (Button Bomb, Image Loading, Button Select) BombAndSelection(ScreenParts ui, GameObject parent)
    {
        var size = new Vector2(100, 100);
        var bomb = PictureButton(ui, parent, "Bomb button", RectTransform.At(new Vector2(0, 1), new Vector2(Margin, -32), size), BattleArt.BombFace, "Bomb");
        var barBack = ui.Panel("Loading bar plate", parent, RectTransform.At(new Vector2(0, 1), new Vector2(Margin, -12), new Vector2(size.X, 14)), BattleLook.BarBack);
        var loading = ui.Picture("Loading bar", barBack, RectTransform.Stretch(2, 2, 2, 2), null);
        loading.color = Colors.Red;
        loading.fillAmount = 0f;
        var select = PictureButton(ui, parent, "Character selection button", RectTransform.At(new Vector2(0, 1), new Vector2(Margin + size.X + 12, -32), size), BattleArt.SelectFace, "Select");
        return (bomb, loading, select);
    }

    private void BuildMinimap(Camera minimapCamera)
    {
        ShowHideMinimapButton = ToggleButton("Show/hide minimap", RectTransform.At(new Vector2(1, 1), new Vector2(-Margin, -12), new Vector2(96, 38)), "+", "Map");
        Minimap = ui.Node("Minimap", GamePanel, RectTransform.At(new Vector2(1, 1), new Vector2(-Margin, -12 - 38 - 10), new Vector2(MinimapWidth, MinimapHeight)));
        Minimap.Add(new CameraView { camera = minimapCamera });
        Minimap.Add(new MinimapControl { minimapCamera = minimapCamera });
        Minimap.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 2f });
        // The zoom sits on a strip just above the map and goes away with it.
        var strip = ui.Panel("Minimap zoom strip", Minimap, RectTransform.At(Vector2.Zero, new Vector2(0, -8), new Vector2(MinimapWidth, 32), new Vector2(0, 1)));
        ui.Label("Zoom caption", strip, RectTransform.At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, 24)), "Zoom", 18f, BattleLook.Muted, TextAnchor.MiddleLeft);
        var zoom = ui.Node("Minimap zoom", strip, RectTransform.At(new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(MinimapWidth - 76 - 16, 10)));
        MinimapZoom = zoom.Add(new Slider
        {
            minValue = MinimapZoomMin,
            maxValue = MinimapZoomMax,
            initialValue = minimapCamera.orthographicSize,
            showHandle = true,
            backgroundColor = BattleLook.BarBack,
            fillColor = BattleLook.Gold,
        });
    }

    /// <summary>Pause and the three speeds, in a row under the settings button.</summary>
    private void BuildSpeedControls()
    {
        PauseButton = ui.TextButton("Pause button", GamePanel, RectTransform.At(new Vector2(1, 0), new Vector2(-Margin - 3 * 42 - 6, 124), new Vector2(92, 38)), "Pause", BattleLook.Plain, 18f);
        for (int i = 0; i < 3; i++)
        {
            string caption = NumberText.Int(i + 1) + "x";
            SpeedButtons[i] = ui.TextButton("Speed " + caption + " button", GamePanel, RectTransform.At(new Vector2(1, 0), new Vector2(-Margin - (2 - i) * 42, 124), new Vector2(40, 38)), caption, BattleLook.Plain, 18f);
        }
    }

    public Button PauseButton { get; private set; } = null!;

    private const int GoldPopupCount = 12;

    public List<Text> GoldPopupLabels { get; } = new();

    public GameObject CastleAlarmBanner { get; private set; } = null!;

    public Text CastleAlarmText { get; private set; } = null!;

    public Text CastleAlarmArrow { get; private set; } = null!;

    /// <summary>The under-attack warning under the mission's progress, and its arrow, which hangs over the field.</summary>
    private void BuildCastleAlarm()
    {
        CastleAlarmBanner = ui.Node("Castle alarm", GamePanel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 214), new Vector2(420, 42)));
        CastleAlarmBanner.Add(new Image { color = BattleLook.NoticeFill, raycastTarget = false });
        CastleAlarmBanner.Add(new Outline { effectColor = BattleLook.NoticeBorder, effectDistance = 1.5f });
        CastleAlarmText = ui.Label("Message", CastleAlarmBanner, RectTransform.Stretch(), CastleAlarm.Warning, 22f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        Rim(CastleAlarmText.gameObject);
        CastleAlarmArrow = ui.Label("Castle alarm arrow", GamePanel, RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(48, 48), new Vector2(0.5f, 0.5f)), "▼", 40f, BattleLook.Defeat, TextAnchor.MiddleCenter, bold: true);
        Rim(CastleAlarmArrow.gameObject);
    }

    /// <summary>The 1x, 2x and 3x buttons.</summary>
    public Button[] SpeedButtons { get; } = new Button[3];

    /// <summary>A warning over the roster; it lets the pointer through to the field.</summary>
    private GameObject Notice(string name, float fromBottom, string message) => Notice(ui, GamePanel, name, fromBottom, message);

    /// <summary>A warning over the roster, <paramref name="fromBottom"/> from the screen's bottom; it lets the pointer through to the field.</summary>
    internal static GameObject Notice(ScreenParts ui, GameObject parent, string name, float fromBottom, string message)
    {
        var notice = ui.Node(name, parent, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, fromBottom), new Vector2(400, 44)));
        notice.Add(new Image { color = BattleLook.NoticeFill, raycastTarget = false });
        notice.Add(new Outline { effectColor = BattleLook.NoticeBorder, effectDistance = 1.5f });
        var text = ui.Label("Message", notice, RectTransform.Stretch(), message, 22f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        Rim(text.gameObject);
        return notice;
    }

    // ---------------------------------------------------------------- panels over the battle

    private void BuildMissionPanel(string mission)
    {
        MissionPanel = ui.Panel("Mission", Canvas, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(480, 310)), BattleLook.CardFill, BattleLook.CardBorder);
        ui.Label("Mission title", MissionPanel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(440, 48)), "Mission", 40f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        ui.Label("Mission text", MissionPanel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(440, 70)), mission, 24f, BattleLook.Light, TextAnchor.UpperCenter);
        for (int i = 0; i < 2; i++)
            ProgressLines[i].Add(ui.Label("Mission progress text", MissionPanel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 164 + i * 32), new Vector2(440, 30)), "", 22f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true));
        MissionCloseButton = ui.TextButton("Mission close button", MissionPanel, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(180, 48)), "Close", BattleLook.GoldButton);
    }

    /// <summary>Asks before the battle is given up: a press on Surrender by mistake costs nothing.</summary>
    private void BuildSurrenderPanel()
    {
        SurrenderPanel = ui.Node("Surrender panel", Canvas, RectTransform.Stretch());
        SurrenderPanel.Add(new Image { color = BattleLook.Dim });
        var card = ui.Panel("Surrender card", SurrenderPanel, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 220)), BattleLook.CardFill, BattleLook.CardBorder);
        ui.Label("Question", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(420, 40)), "Give up this battle?", 32f, BattleLook.Light, TextAnchor.UpperCenter, bold: true);
        ui.Label("Line", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(420, 28)), "It counts as a defeat.", 20f, BattleLook.Muted, TextAnchor.UpperCenter);
        var size = new Vector2(180, 52);
        SurrenderConfirmButton = ui.TextButton("Surrender confirm button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(-100, -28), size, new Vector2(0.5f, 1)), "Surrender", BattleLook.Danger, 22f);
        KeepFightingButton = ui.TextButton("Keep fighting button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(100, -28), size, new Vector2(0.5f, 1)), "Keep fighting", BattleLook.GoldButton, 22f);
        SurrenderPanel.SetActive(false);
    }

    /// <summary>The question Surrender asks; nothing looks it up, so it is built hidden.</summary>
    public GameObject SurrenderPanel { get; private set; } = null!;

    public Button SurrenderConfirmButton { get; private set; } = null!;

    public Button KeepFightingButton { get; private set; } = null!;

    private void BuildStartPanel(BattleScreenText text)
    {
        StartPanel = ui.Node("Start panel", Canvas, RectTransform.Stretch());
        StartPanel.Add(new PanelOpacity { alpha = 1f });
        // The dimmed field behind the card also keeps presses off it before the battle starts.
        StartPanel.Add(new Image { color = BattleLook.Dim });
        var card = StartCard = ui.Panel("Start card", StartPanel, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 450)), BattleLook.CardFill, BattleLook.CardBorder);
        var top = new Vector2(0.5f, 0);
        ui.Label("Level", card, RectTransform.At(top, new Vector2(0, 26), new Vector2(600, 26)), text.Level, 20f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        ui.Label("Title", card, RectTransform.At(top, new Vector2(0, 56), new Vector2(600, 60)), text.Title, 48f, BattleLook.Light, TextAnchor.UpperCenter, bold: true);
        var divider = ui.Picture("Divider", card, RectTransform.At(top, new Vector2(0, 130), new Vector2(520, 2)), null);
        divider.color = BattleLook.CardBorder;
        ui.Label("Mission heading", card, RectTransform.At(top, new Vector2(0, 148), new Vector2(600, 26)), "MISSION", 20f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        ui.Label("Start mission text", card, RectTransform.At(top, new Vector2(0, 178), new Vector2(600, 66)), text.Mission, 28f, BattleLook.Light, TextAnchor.UpperCenter, bold: true);
        ui.Label("How to play", card, RectTransform.At(top, new Vector2(0, 250), new Vector2(600, 96)), text.HowToPlay, 18f, BattleLook.Muted, TextAnchor.UpperCenter);
        // Units and Start side by side, the pair centred on the card.
        StartButton = ui.TextButton("Start button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(85, -28), new Vector2(260, 58)), "Start battle", BattleLook.GoldButton, 26f);
        UnitsButton = ui.TextButton("Units button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(-140, -28), new Vector2(150, 58)), "Units", BattleLook.Plain, 24f);
    }

    private GameObject EndPanel(string name, string title, string line, Color titleColour, string restartName, string restartCaption, string quitName, out Button restart, out Button quit)
    {
        var panel = ui.Node(name, Canvas, RectTransform.Stretch());
        panel.Add(new Image { color = BattleLook.Dim });
        var card = EndCard(ui, panel, name + " card", new Vector2(720, EndCardHeight), "Title", title, titleColour, "Line", line, out var chart, out _);
        Charts.Add(chart);
        FigureTexts.Add(ui.Label("Battle figures", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 142), new Vector2(660, 56)), "", 19f, BattleLook.Light, TextAnchor.UpperCenter));
        (restart, quit) = EndButtons(ui, card, restartName, restartCaption, quitName, "Quit");
        return panel;
    }

    /// <summary>
    /// The card of an end panel, in the middle of the screen: the title, a line under it, room for
    /// the battle's figures (from y 142 to 198), and the chart with its legend; the buttons go along its bottom.
    /// </summary>
    internal static GameObject EndCard(ScreenParts ui, GameObject parent, string name, Vector2 size, string titleName, string title, Color titleColour, string lineName, string line, out ChartDots chart, out Text heading)
    {
        var card = ui.Panel(name, parent, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, size), BattleLook.CardFill, BattleLook.CardBorder);
        var top = new Vector2(0.5f, 0);
        heading = ui.Label(titleName, card, RectTransform.At(top, new Vector2(0, 26), new Vector2(640, 72)), title, 60f, titleColour, TextAnchor.UpperCenter, bold: true);
        Rim(heading.gameObject);
        ui.Label(lineName, card, RectTransform.At(top, new Vector2(0, 104), new Vector2(640, 30)), line, 22f, BattleLook.Muted, TextAnchor.UpperCenter);
        chart = Chart(ui, card);
        return card;
    }

    /// <summary>An end card's two buttons side by side along its bottom: the first the way on, the second the way out.</summary>
    internal static (Button First, Button Second) EndButtons(ScreenParts ui, GameObject card, string firstName, string firstCaption, string secondName, string secondCaption)
    {
        var bottom = new Vector2(0.5f, 1);
        var buttonSize = new Vector2(190, 54);
        var first = ui.TextButton(firstName, card, RectTransform.At(bottom, new Vector2(-105, -34), buttonSize, new Vector2(0.5f, 1)), firstCaption, BattleLook.GoldButton, 24f);
        var second = ui.TextButton(secondName, card, RectTransform.At(bottom, new Vector2(105, -34), buttonSize, new Vector2(0.5f, 1)), secondCaption, BattleLook.Plain, 24f);
        return (first, second);
    }

    /// <summary>The end panels' figures and charts, which the battle record fills in when the battle ends.</summary>
    public List<Text> FigureTexts { get; } = new();

    public List<ChartDots> Charts { get; } = new();

    private const int ChartDotsPerLine = 60;

    /// <summary>The chart of both castles' strength and both armies' size, with its legend under it.</summary>
    private static ChartDots Chart(ScreenParts ui, GameObject card)
    {
        var size = new Vector2(560, 150);
        var plate = ui.Panel("Battle chart", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 214), size + new Vector2(20, 20)), BattleLook.BarBack);
        var area = ui.Node("Chart area", plate, RectTransform.Stretch(10, 10, 10, 10));
        var armyScale = ChartScales.Add(ui, card, area, new Vector2(-size.X / 2, 214 + 10), size);
        // The player's dots are the larger of each pair, so where both lines meet (both castles whole)
        // the player's shows round the opponent's instead of under it.
        var look = new (string Caption, Color Colour, float Dot)[]
        {
            ("Your castle", ui.Palette.Player.Bar, 9f),
            ("Enemy castle", ui.Palette.Opponent.Bar, 5f),
            ("Your army", ui.Palette.Player.Label, 6f),
            ("Enemy army", ui.Palette.Opponent.Label, 3.5f),
        };
        var chart = new ChartDots { plate = area.GetComponent<RectTransform>(), size = size, lines = new RectTransform?[look.Length][], armyScale = armyScale };
        for (int l = 0; l < look.Length; l++)
        {
            var dots = new RectTransform?[ChartDotsPerLine];
            for (int d = 0; d < dots.Length; d++)
            {
                var dot = ui.Node("Chart dot", area, RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(look[l].Dot, look[l].Dot), new Vector2(0.5f, 0.5f)));
                dot.Add(new Image { color = look[l].Colour, raycastTarget = false });
                dot.SetActive(false);
                dots[d] = dot.GetComponent<RectTransform>();
            }
            chart.lines[l] = dots;
            float x = -size.X / 2 + 20 + l * 140;
            var key = ui.Picture("Legend key", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(x, 398), new Vector2(look[l].Dot + 3, look[l].Dot + 3), new Vector2(0.5f, 0.5f)), null);
            key.color = look[l].Colour;
            ui.Label("Legend", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(x + 10, 386), new Vector2(126, 24), new Vector2(0, 0)), look[l].Caption, 16f, BattleLook.Muted, TextAnchor.MiddleLeft);
        }
        return chart;
    }

    /// <summary>The victory card's Next button; <see cref="AddLevelMapButtons"/> lays out the card's row of buttons.</summary>
    private void AddNextButton()
    {
        var card = VictoryRestartButton.transform.parent!.gameObject;
        NextButton = ui.TextButton("Next button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(156, 54), new Vector2(0.5f, 1)), "Next", BattleLook.GoldButton, 24f);
    }

    /// <summary>
    /// Each end card's way back to the level map, beside its first button: the defeat card's three
    /// buttons and the victory card's four spread evenly along its bottom.
    /// </summary>
    private void AddLevelMapButtons()
    {
        GameOverCard = RestartButton.transform.parent!.gameObject;
        VictoryCard = VictoryRestartButton.transform.parent!.gameObject;
        DefeatMapButton = LevelMapButton(GameOverCard);
        VictoryMapButton = LevelMapButton(VictoryCard);
        Spread([RestartButton, DefeatMapButton, QuitButton], 200f);
        Spread([VictoryRestartButton, VictoryMapButton, NextButton, VictoryQuitButton], 156f);
    }

    /// <summary>For a battle with no next one to go to: the victory card without Next, its other buttons closing up.</summary>
    public void RemoveNextButton()
    {
        NextButton.gameObject.SetActive(false);
        Spread([VictoryRestartButton, VictoryMapButton, VictoryQuitButton], 200f);
    }

    private Button LevelMapButton(GameObject card)
        => ui.TextButton("Level map button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(156, 54), new Vector2(0.5f, 1)), "Level map", BattleLook.Plain, 22f);

    /// <summary>Lays buttons side by side along their card's bottom, the row centred, each <paramref name="width"/> wide.</summary>
    private static void Spread(Button[] buttons, float width)
    {
        const float gap = 12f;
        float left = -(buttons.Length - 1) * (width + gap) / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var rect = buttons[i].gameObject.GetComponent<RectTransform>()!;
            rect.anchoredPosition = new Vector2(left + i * (width + gap), rect.anchoredPosition.Y);
            rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
        }
    }

    // ---------------------------------------------------------------- the roster button

    /// <summary>
    /// A unit's roster button: the portrait (the game sets it), its highlight border and, above it,
    /// the stats panel shown while the pointer rests on it. The game writes the stats into the first
    /// label of the button's hierarchy, so the stats label comes before any other.
    /// </summary>
    /// <param name="choosesOnly">A press only chooses the unit type (the two-player roster, which deploys on a press on the field).</param>
    internal static GameObject RosterButtonTemplate(bool choosesOnly = false)
    {
        var button = GameObject.Template("Roster button");
        button.Add(RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(RosterButtonWidth, RosterButtonHeight)));
        button.Add(new Image());
        button.Add(BattleLook.Tints(new Button()));
        button.Add(new Outline { effectColor = BattleLook.Highlight, effectDistance = 3f });
        button.Add(new buttonStats { selectUnitOnClick = !choosesOnly });

        var stats = GameObject.Template("Stats");
        stats.transform.SetParent(button.transform, keepWorldPlacement: false);
        stats.Add(RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, -12), new Vector2(188, 86), new Vector2(0.5f, 1)));
        stats.Add(new Image { color = BattleLook.CardFill, raycastTarget = false });
        stats.Add(new Outline { effectColor = BattleLook.CardBorder, effectDistance = 1.5f });
        var label = GameObject.Template("Stats text");
        label.transform.SetParent(stats.transform, keepWorldPlacement: false);
        label.Add(RectTransform.Stretch(8, 6, 8, 6));
        label.Add(new Text { fontSize = 18f, color = BattleLook.Light, alignment = TextAnchor.MiddleCenter });

        // The unit's name along the top, its price along the bottom, a frame while the pointer rests on it.
        var look = button.Add(new RosterButtonLook());
        var nameStrip = TemplatePart("Name strip", button, RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(RosterButtonWidth, 22)));
        nameStrip.Add(new Image { color = new Color(0f, 0f, 0f, 0.55f), raycastTarget = false });
        look.nameLabel = TemplatePart("Unit name", nameStrip, RectTransform.Stretch())
            .Add(new Text { fontSize = 15f, color = BattleLook.Light, alignment = TextAnchor.MiddleCenter, bold = true });
        var priceStrip = TemplatePart("Price strip", button, RectTransform.At(new Vector2(0, 1), Vector2.Zero, new Vector2(RosterButtonWidth, 24), new Vector2(0, 1)));
        priceStrip.Add(new Image { color = new Color(0f, 0f, 0f, 0.6f), raycastTarget = false });
        TemplatePart("Coin", priceStrip, RectTransform.At(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(16, 16)))
            .Add(new Image { sprite = BattleArt.Coin, preserveAspect = true, raycastTarget = false });
        look.priceLabel = TemplatePart("Unit price", priceStrip, RectTransform.At(new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(54, 24)))
            .Add(new Text { fontSize = 17f, color = RosterButtonLook.PriceColour, alignment = TextAnchor.MiddleLeft, bold = true });
        var frame = TemplatePart("Hover frame", button, RectTransform.Stretch(-4, -4, -4, -4));
        frame.Add(new Image { color = new Color(1f, 1f, 1f, 0.08f), raycastTarget = false });
        frame.Add(new Outline { effectColor = new Color(1f, 1f, 1f, 0.95f), effectDistance = 2.5f });
        frame.SetActive(false);
        look.hoverFrame = frame;
        return button;
    }

    private static GameObject TemplatePart(string name, GameObject parent, RectTransform rect)
    {
        var part = GameObject.Template(name);
        part.transform.SetParent(parent.transform, keepWorldPlacement: false);
        part.Add(rect);
        return part;
    }

    // ---------------------------------------------------------------- widgets

    /// <summary>A dark rim round a label's letters, so it reads over the bright field.</summary>
    internal static void Rim(GameObject label) => label.Add(new Outline { effectColor = new Color(0f, 0f, 0f, 0.75f), effectDistance = 2f });

    /// <summary>A button with a painted face and a caption along its bottom edge.</summary>
    private static Button PictureButton(ScreenParts ui, GameObject parent, string name, RectTransform rect, Sprite face, string caption)
    {
        var obj = ui.Node(name, parent, rect);
        obj.Add(new Image { sprite = face });
        var button = obj.Add(BattleLook.Tints(new Button()));
        obj.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        var label = ui.Label("Label", obj, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(rect.sizeDelta.X, 24)), caption, 18f, BattleLook.Light, TextAnchor.LowerCenter, bold: true);
        Rim(label.gameObject);
        return button;
    }

    /// <summary>A small show/hide switch: its first label is the sign the manager flips between "-" and "+".</summary>
    private Button ToggleButton(string name, RectTransform rect, string sign, string caption)
    {
        var obj = ui.Node(name, GamePanel, rect);
        obj.Add(new Image { color = BattleLook.Plain.Fill });
        var button = obj.Add(BattleLook.Tints(new Button()));
        obj.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        ui.Label("Sign", obj, RectTransform.At(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(26, 34)), sign, 26f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
        ui.Label("Caption", obj, RectTransform.At(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(56, 34)), caption, 18f, BattleLook.Light, TextAnchor.MiddleLeft);
        return button;
    }
}

/// <summary>A button's colours: its plate, its border and its caption.</summary>
internal readonly record struct BattleButtonLook(Color Fill, Color Border, Color Text);

/// <summary>The battle screen's colours, in one place so every panel matches.</summary>
internal static class BattleLook
{
    public static readonly Color PanelFill = new(0.06f, 0.07f, 0.1f, 0.78f);
    public static readonly Color CardFill = new(0.07f, 0.08f, 0.11f, 0.94f);
    public static readonly Color Border = new(1f, 1f, 1f, 0.3f);
    public static readonly Color CardBorder = new(0.95f, 0.76f, 0.35f, 0.75f);
    public static readonly Color Dim = new(0.01f, 0.02f, 0.04f, 0.55f);
    public static readonly Color BarBack = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Light = new(0.96f, 0.96f, 0.96f, 1f);
    public static readonly Color Muted = new(0.76f, 0.79f, 0.86f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.3f, 1f);
    public static readonly Color Income = new(0.62f, 1f, 0.45f, 1f);
    public static readonly Color Highlight = new(1f, 0.8f, 0.25f, 1f);
    public static readonly Color Defeat = new(0.95f, 0.32f, 0.26f, 1f);

    // The sides' colours come from the palette in use (ScreenParts.Palette); the screen's side tint follows a change.
    public static readonly Color NoticeFill = new(0.45f, 0.07f, 0.05f, 0.88f);
    public static readonly Color NoticeBorder = new(1f, 0.7f, 0.5f, 0.7f);

    public static readonly BattleButtonLook GoldButton = new(new Color(0.88f, 0.66f, 0.24f, 1f), new Color(1f, 0.92f, 0.65f, 0.8f), new Color(0.14f, 0.09f, 0.02f, 1f));
    public static readonly BattleButtonLook Plain = new(new Color(0.18f, 0.2f, 0.26f, 0.94f), Border, Light);
    public static readonly BattleButtonLook Danger = new(new Color(0.56f, 0.14f, 0.11f, 0.94f), new Color(1f, 0.65f, 0.55f, 0.6f), Light);

    /// <summary>Hover brightens, a press darkens, a button out of use greys out.</summary>
    public static Button Tints(Button button)
    {
        button.highlightedColor = new Color(1.22f, 1.22f, 1.22f, 1f);
        button.pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        button.disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.85f);
        return button;
    }
}
