/*
 * Lays out the settings screen for a world and hands back the Settings behaviour that answers it.
 * Build strips Settings behaviours it finds on the world's objects, puts a new one on its own
 * canvas, then fills a card with tab buttons, five panels and a close button. The lists and
 * sliders are stored in fields of that Settings and their events bound to its methods, so choices
 * are applied there and not here. SettingsTable supplies the sliders' limits and starts, while the
 * private helpers place captions and widgets on a shared grid of rows. OpenButton takes a finished
 * Settings, so Build has to run first.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Quality;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>The settings screen's sliders: range and starting position (what a fresh store receives).</summary>
public static class SettingsTable
{
    /// <summary>
    /// Start has to lie between Min and Max; nothing here checks it, and Bar hands all three
    /// straight to the slider.
    /// </summary>
    public readonly record struct Range(float Min, float Max, float Start);

    public static readonly Range Brightness = new(0.3f, 2f, 1f);
    /// <summary>
    /// The lower end, exactly 0, is also the value the mute button's caption tests for.
    /// </summary>
    public static readonly Range Volume = new(0f, 1f, 0.8f);
    public static readonly Range ShadowDistance = new(0f, 300f, 120f);

    // The pan speed never reaches 0: a stored 0 means the store was never filled.
    public static readonly Range CamMoveSpeed = new(4f, 80f, 20f);
    public static readonly Range CamZoomSpeed = new(100f, 2000f, 600f);
    public static readonly Range CamMouseSensitivity = new(10f, 300f, 60f);
    public static readonly Range CamClampAngle = new(10f, 89f, 80f);
}

/// <summary>
/// The settings screen of every battle and of the menu: its own canvas over everything else (the
/// roster's drag preview hangs under it too), the five tabs with their lists and sliders, and
/// the close button. Every widget event is bound to its <see cref="Settings"/> operation.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// Above the touch overlay's 5, so the arrows and deploy button stay beneath an open settings
    /// screen.
    /// </summary>
    public const int SortOrder = 20;
    /// <summary>
    /// With RowGap this makes a step of 50 from one row to the next. The General tab's six rows
    /// take 6 * 50 - 12 = 288.
    /// </summary>
    private const float RowHeight = 38f;
    private const float RowGap = 12f;

    public static Settings Build(World world)
    {
        // One settings screen a scene: a bare settings behaviour the scene made for itself gives way
        // to this one, or two would answer Escape and each give back the other's pause.
        foreach (var obj in world.Objects)
        {
            var bare = obj.GetComponent<Settings>();
            if (bare is not null)
                obj.RemoveComponent(bare);
        }
        var ui = new ScreenParts(world);
        var root = ui.Canvas("Settings", SortOrder);
        // Added only after the loop above, which would otherwise strip this one as well, and
        // before any widget, since the bindings below need the instance.
        var settings = root.Add(new Settings());
        // The behaviour sits on the canvas root and the content is a child of it, so the content
        // can be hidden without touching the object that carries Settings.
        var content = settings.menuContent = ui.Node(Settings.MenuContentName, root, RectTransform.Stretch());
        var card = ui.Card("Settings screen", content, new Vector2(760, 540), out _);
        ui.Label("Settings title", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(700, 50)), "Settings", 40f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);

        // The order counts: an entry's index sets its button's place in the row and is the number
        // MarkTab compares, and General must stay first to match the initial mark below.
        var tabs = new (string Name, string Caption, Action Open)[]
        {
            ("General tab button", "General", settings.GeneralPanelActive),
            ("Sound tab button", "Sound", settings.MusicPanelActive),
            ("Lighting tab button", "Lighting", settings.LightningPanelActive),
            ("Camera tab button", "Camera", settings.CameraPanelActive),
            ("Display tab button", "Display", settings.DisplayPanelActive),
        };
        var tabButtons = new Image[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Five buttons 134 wide, 142 apart, centred on the card: offsets -284, -142, 0, 142,
            // 284. They span 702 of the card's 760, so a sixth needs new numbers.
            var tab = ui.TextButton(tabs[i].Name, card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(-284 + 142 * i, 80), new Vector2(134, 44)), tabs[i].Caption, BattleLook.Plain, 20f);
            tab.onClick.Add(tabs[i].Open);
            tabButtons[i] = tab.gameObject.GetComponent<Image>()!;
            // A copy for each pass: the lambda would otherwise share the loop's i, which is 5 by
            // the time anyone clicks, and no tab would be marked.
            int chosen = i;
            // The open tab's button stands out.
            tab.onClick.Add(() => MarkTab(tabButtons, chosen));
        }
        // Colours the General button only; it opens no panel.
        MarkTab(tabButtons, 0);

        var general = settings.generalPanel = Tab(ui, card, Settings.GeneralPanelName);
        // Settings receives a number and not the caption, so the order of the options in each list
        // is part of the contract with the bound method. Here the names come from the presets
        // themselves and follow any change to them.
        settings.qualityDropdown = List(ui, general, 0, "Quality", "Quality dropdown", Array.ConvertAll(QualitySettings.Presets, p => p.Name), settings.SetQuality);
        settings.antiAliasingDropdown = List(ui, general, 1, "Anti-aliasing", "Anti-aliasing dropdown", ["Off", "2x", "4x", "8x"], settings.AntiAliasing);
        settings.VsyncDropdown = List(ui, general, 2, "Vertical sync", "Vsync dropdown", ["Off", "Every frame", "Every second frame"], settings.VSync);
        settings.textureQualityDropdown = List(ui, general, 3, "Texture quality", "Texture quality dropdown", ["Full", "Half", "Quarter", "Eighth"], settings.TextureQuality);
        settings.blendWeightsDropdown = List(ui, general, 4, "Bone weights", "Blend weights dropdown", ["1 bone", "2 bones", "4 bones"], settings.SetBlendWeights);
        settings.anisotropicFilteringDropdown = List(ui, general, 5, "Anisotropic filtering", "Anisotropic filtering dropdown", ["Off", "Per texture", "Forced on"], settings.SetAnisotropicFiltering);

        var music = settings.musicPanel = Tab(ui, card, Settings.MusicPanelName);
        settings.volumeSlider = Bar(ui, music, 0, "Volume", "Volume slider", SettingsTable.Volume, settings.SetVolume);
        var mute = ui.TextButton("Mute button", music, Row(1, new Vector2(300, RowHeight)), "Mute", BattleLook.Plain, 20f);
        // Bound before the caption's listener, which reads the volume that Mute leaves behind.
        mute.onClick.Add(settings.Mute);
        // The button says what a press will do: moving the volume brings the sound back.
        var muteCaption = mute.gameObject.GetComponentInChildren<Text>()!;
        // Asks the quality settings and not the slider: a volume of 0 after the press gives "Sound
        // on", anything else "Mute".
        mute.onClick.Add(() => muteCaption.text = QualitySettings.Of(world).Volume == 0f ? "Sound on" : "Mute");
        settings.volumeSlider.onValueChanged.Add(_ => muteCaption.text = "Mute");

        var lighting = settings.lightingPanel = Tab(ui, card, Settings.LightingPanelName);
        settings.brightnessSlider = Bar(ui, lighting, 0, "Brightness", "Brightness slider", SettingsTable.Brightness, settings.SetAmbientLight);
        settings.shadowDistanceSlider = Bar(ui, lighting, 1, "Shadow distance", "Shadow distance slider", SettingsTable.ShadowDistance, settings.SetShadowDistance);
        settings.shadowCascadesDropdown = List(ui, lighting, 2, "Shadow cascades", "Shadow cascades dropdown", ["None", "Two", "Four"], settings.SetShadowCascades);
        settings.shadowProjectionDropdown = List(ui, lighting, 3, "Shadow projection", "Shadow projection dropdown", ["Close fit", "Stable fit"], settings.SetShadowProjection);

        var camera = settings.cameraPanel = Tab(ui, card, Settings.CameraPanelName);
        settings.camMoveSpeedSlider = Bar(ui, camera, 0, "Pan speed", "Camera move speed slider", SettingsTable.CamMoveSpeed, settings.SetCamMoveSpeed);
        settings.camZoomSpeedSlider = Bar(ui, camera, 1, "Zoom speed", "Camera zoom speed slider", SettingsTable.CamZoomSpeed, settings.SetCamZoomSpeed);
        settings.camMouseSensitivitySlider = Bar(ui, camera, 2, "Turn speed", "Camera sensitivity slider", SettingsTable.CamMouseSensitivity, settings.SetCamMouseSensitivity);
        settings.camClampAngleSlider = Bar(ui, camera, 3, "Pitch limit", "Camera pitch limit slider", SettingsTable.CamClampAngle, settings.SetCamClampAngle);

        var display = settings.displayPanel = Tab(ui, card, Settings.DisplayPanelName);
        settings.colourPaletteDropdown = List(ui, display, 0, "Colours", "Colour palette dropdown", Array.ConvertAll(SidePalette.All, p => p.Name), settings.SetColourPalette);
        settings.healthBarsDropdown = List(ui, display, 1, "Health bars", "Health bars dropdown", HealthBars.Choices, settings.SetHealthBars);
        settings.reduceMotionDropdown = List(ui, display, 2, "Reduce motion", "Reduce motion dropdown", ["Off", "On"], settings.SetReduceMotion);

        var close = ui.TextButton("Close settings button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(200, 50)), "Close", BattleLook.GoldButton, 24f);
        close.onClick.Add(settings.closeSettingsMenu);
        return settings;
    }

    /// <summary>
    /// Repaints the whole row on each call, so the previously open tab falls back to the plain fill
    /// without being remembered.
    /// </summary>
    private static void MarkTab(Image[] tabs, int chosen)
    {
        for (int i = 0; i < tabs.Length; i++)
            tabs[i].color = i == chosen ? OpenTab : BattleLook.Plain.Fill;
    }

    private static readonly Color OpenTab = new(0.42f, 0.33f, 0.14f, 1f);

    /// <summary>
    /// The insets keep a panel clear of the tab buttons, which end at 80 + 44 = 124, and of the
    /// close button, which reaches 74 up from the bottom. On the 540 card that leaves 306 of
    /// height, so a seventh row (338) would not fit.
    /// </summary>
    private static GameObject Tab(ScreenParts ui, GameObject card, string name)
        => ui.Node(name, card, RectTransform.Stretch(40, 144, 40, 90));

    /// <summary>
    /// Hangs a widget from the panel's top right corner; row 3 starts 3 * 50 = 150 down.
    /// </summary>
    private static RectTransform Row(int row, Vector2 size)
        => RectTransform.At(new Vector2(1, 0), new Vector2(0, row * (RowHeight + RowGap)), size, new Vector2(1, 0));

    /// <summary>
    /// Uses the same row step as Row but from the left edge. The panel is 680 wide, so a 360
    /// caption and a 300 widget leave 20 between them.
    /// </summary>
    private static void Caption(ScreenParts ui, GameObject tab, int row, string caption)
        => ui.Label(caption + " caption", tab, RectTransform.At(Vector2.Zero, new Vector2(0, row * (RowHeight + RowGap)), new Vector2(360, RowHeight), Vector2.Zero),
            caption, 21f, BattleLook.Light, TextAnchor.MiddleLeft);

    private static Dropdown List(ScreenParts ui, GameObject tab, int row, string caption, string name, string[] options, Action<int> changed)
    {
        Caption(ui, tab, row, caption);
        var list = ui.Dropdown(name, tab, Row(row, new Vector2(300, RowHeight)), options);
        list.onValueChanged.Add(changed);
        return list;
    }

    /// <summary>
    /// The bound method takes no argument, unlike a list's, so the slider's new value is not passed
    /// on to it.
    /// </summary>
    private static Slider Bar(ScreenParts ui, GameObject tab, int row, string caption, string name, SettingsTable.Range range, Action changed)
    {
        Caption(ui, tab, row, caption);
        var slider = ui.Slider(name, tab, Row(row, new Vector2(300, 12)), range.Min, range.Max, range.Start);
        var rect = slider.gameObject.GetComponent<RectTransform>()!;
        // Row places the 12-high slider at the top of its 38-high row; moving it down by (38 - 12)
        // / 2 = 13 lines its middle up with the caption's.
        rect.anchoredPosition += new Vector2(0, (RowHeight - 12) / 2);
        // Hooked up after the slider has its starting value, so building the screen does not call
        // Settings before the slider is stored in its field.
        slider.onValueChanged.Add(_ => changed());
        return slider;
    }

    /// <summary>The battle screen's button that opens the settings.</summary>
    public static Button OpenButton(World world, GameObject parent, RectTransform rect, Settings settings)
    {
        var button = new ScreenParts(world).TextButton("Settings button", parent, rect, "Settings", BattleLook.Plain, 20f);
        // Must be the Settings that Build returned for this world: Build removes earlier ones from
        // their objects, and a button bound to one of those would not open this screen.
        button.onClick.Add(settings.openSettingsMenu);
        return button;
    }
}
