using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Quality;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// The settings screen: graphics, sound, lighting, camera and display (the sides' colours, the health bars) on five tabs. Every change reaches the
/// platform (or the player's settings) at once and is stored. When it starts it restores
/// every setting from the store; on the first run it first fills the store from the platform's
/// current values and the widgets' starting positions (a store that lost its pan speed line has
/// only its missing settings filled in: its progress stays). In a single-player battle it pauses the
/// battle while open and gives back whatever time scale was in force when it opened.
/// </summary>
public sealed class Settings : Behaviour
{
    public const string MenuContentName = "Settings menu content";
    public const string GeneralPanelName = "General panel";
    public const string MusicPanelName = "Music panel";
    public const string LightingPanelName = "Lighting panel";
    public const string CameraPanelName = "Camera panel";
    public const string DisplayPanelName = "Display panel";

    public bool multiplayer;
    public bool deletePreferences;

    /// <summary>Esc opens and closes this screen; off where another menu answers Esc (a battle's pause menu).</summary>
    public bool escapeToggles = true;
    public Dropdown? qualityDropdown;
    public Dropdown? antiAliasingDropdown;
    public Dropdown? VsyncDropdown;
    public Dropdown? textureQualityDropdown;
    public Dropdown? blendWeightsDropdown;
    public Dropdown? anisotropicFilteringDropdown;
    public Dropdown? shadowCascadesDropdown;
    public Dropdown? shadowProjectionDropdown;
    public Dropdown? colourPaletteDropdown;
    public Dropdown? healthBarsDropdown;
    public Dropdown? reduceMotionDropdown;
    public Slider? brightnessSlider;
    public Slider? volumeSlider;
    public Slider? shadowDistanceSlider;
    public Slider? camMoveSpeedSlider;
    public Slider? camZoomSpeedSlider;
    public Slider? camMouseSensitivitySlider;
    public Slider? camClampAngleSlider;

    private ref GameObject? settingsMenu => ref BattleState.Of(World).settingsMenu;

    /// <summary>The screen's parts, handed over by the code that builds it: its content (what opens and closes) and its five tabs.</summary>
    public GameObject? menuContent;
    public GameObject? generalPanel;
    public GameObject? musicPanel;
    public GameObject? lightingPanel;
    public GameObject? cameraPanel;
    public GameObject? displayPanel;

    // The time scale in force when the menu opened, given back when it closes.
    private float timeScaleBeforeOpening = 1f;
    /// <summary>
    /// Follows the calls to open and close rather than the menu object's active flag, so pausing
    /// and resuming stay paired even when no menu object was found.
    /// </summary>
    private bool open;

    /// <summary>
    /// Both are null until OnStart has run; the setters use them without a check.
    /// </summary>
    private PreferenceStore store = null!;
    private QualitySettings quality = null!;

    public bool IsOpen => open;

    protected override void OnCreate()
    {
        settingsMenu = menuContent;
        BattleState.Of(World).overlay = gameObject;
    }

    protected override void OnStart()
    {
        store = World.Service<PreferenceStore>() ?? AddMemoryStore();
        quality = QualitySettings.Of(World);

        if (deletePreferences)
            DeletePreferences();
        else if (store.GetFloat(PrefKeys.CamMoveSpeed) == 0f)
            FillMissingSettings();

        PlayerSettings.Of(World).movespeed = RestoreSlider(PrefKeys.CamMoveSpeed, camMoveSpeedSlider);
        PlayerSettings.Of(World).zoomSpeed = RestoreSlider(PrefKeys.CamZoomSpeed, camZoomSpeedSlider);
        PlayerSettings.Of(World).mouseSensitivity = RestoreSlider(PrefKeys.CamMouseSensitivity, camMouseSensitivitySlider);
        PlayerSettings.Of(World).clampAngle = RestoreSlider(PrefKeys.CamClampAngle, camClampAngleSlider);

        quality.SetQualityLevel(store.GetInt(PrefKeys.QualityLevel));
        // A stored preset out of range was brought into it: remember what actually runs.
        store.SetInt(PrefKeys.QualityLevel, quality.QualityLevel);
        SetList(qualityDropdown, quality.QualityLevel);
        RestoreAnisotropicFiltering();
        RestoreBlendWeights();
        RestoreAntiAliasing();
        RestoreVSync();
        RestoreTextureQuality();
        quality.AmbientLight = Grey(RestoreSlider(PrefKeys.AmbientLight, brightnessSlider));
        quality.Volume = RestoreSlider(PrefKeys.Volume, volumeSlider);
        RestoreShadowDistance();
        RestoreShadowCascades();
        RestoreShadowProjection();
        RestoreColourPalette();
        RestoreHealthBars();
        RestoreReduceMotion();

        musicPanel?.SetActive(false);
        lightingPanel?.SetActive(false);
        cameraPanel?.SetActive(false);
        displayPanel?.SetActive(false);
        settingsMenu = menuContent;
        settingsMenu?.SetActive(false);
        open = false;
    }

    protected override void OnUpdate()
    {
        // Escape opens the screen and closes it again.
        if (!escapeToggles || !World.Input.GetKeyDown(KeyCode.Escape))
            return;
        if (open)
            closeSettingsMenu();
        else
            openSettingsMenu();
    }

    /// <summary>
    /// Registers the new store with the world as well as returning it, so that code asking for the
    /// service later, such as Shop, shares the same values instead of making its own store.
    /// </summary>
    private PreferenceStore AddMemoryStore()
    {
        var memory = PreferenceStore.InMemory();
        World.AddService(memory);
        return memory;
    }

    // ---------------------------------------------------------------- drop-down lists

    public void SetQuality(int qualityLevel)
    {
        // Only the preset's own key is written here. The individual choices keep their stored
        // values, which is what lets the restores below bring them back after the preset has
        // changed them.
        store.SetInt(PrefKeys.QualityLevel, qualityLevel);
        quality.SetQualityLevel(qualityLevel);
        // The player's own choices go back over the preset.
        RestoreBlendWeights();
        RestoreAntiAliasing();
        RestoreVSync();
        RestoreTextureQuality();
        RestoreAnisotropicFiltering();
        RestoreShadowDistance();
        RestoreShadowCascades();
        RestoreShadowProjection();
    }

    /// <summary>
    /// Takes a list position but stores the sample count found there, unlike the other lists, which
    /// store the position. RestoreAntiAliasing therefore has to search SampleCounts for the way
    /// back. A position outside 0 to 3 stores nothing, and the count already stored is applied
    /// again.
    /// </summary>
    public void AntiAliasing(int antiAliasingOptions)
    {
        if (antiAliasingOptions is >= 0 and <= 3)
            store.SetInt(PrefKeys.AntiAliasing, QualitySettings.SampleCounts[antiAliasingOptions]);
        quality.AntiAliasing = store.GetInt(PrefKeys.AntiAliasing);
    }

    public void VSync(int vsync)
    {
        store.SetInt(PrefKeys.Vsync, vsync);
        quality.VSyncCount = vsync;
    }

    public void TextureQuality(int textureQuality)
    {
        store.SetInt(PrefKeys.TextureQuality, textureQuality);
        quality.TextureLimit = textureQuality;
    }

    /// <summary>
    /// The position is stored as given; ApplyBlendWeights does the range check and the conversion,
    /// so position 2 becomes four weights.
    /// </summary>
    public void SetBlendWeights(int weights)
    {
        store.SetInt(PrefKeys.BlendWeights, weights);
        ApplyBlendWeights(store.GetInt(PrefKeys.BlendWeights));
    }

    public void SetAnisotropicFiltering(int Filtering)
    {
        store.SetInt(PrefKeys.AnisotropicFiltering, Filtering);
        ApplyAnisotropicFiltering(store.GetInt(PrefKeys.AnisotropicFiltering));
    }

    /// <summary>
    /// The store holds the list position and the platform gets twice that: 0, 1 and 2 give 0, 2 and
    /// 4 cascades. RestoreShadowCascades doubles in the same way and DeletePreferences halves, so
    /// the three must change together.
    /// </summary>
    public void SetShadowCascades(int cascades)
    {
        store.SetInt(PrefKeys.ShadowCascades, cascades);
        quality.ShadowCascades = 2 * cascades;
    }

    public void SetShadowProjection(int projection)
    {
        store.SetInt(PrefKeys.ShadowProjection, projection);
        ApplyShadowProjection(store.GetInt(PrefKeys.ShadowProjection));
    }

    /// <summary>The sides' colours; a list position with no palette stores nothing.</summary>
    public void SetColourPalette(int palette)
    {
        if (palette >= 0 && palette < SidePalette.All.Length)
            store.SetInt(PrefKeys.ColourPalette, palette);
        // Reads the store back instead of using the argument, so a rejected position applies the
        // palette that was already chosen.
        SidePalette.Use(SidePalette.At(store.GetInt(PrefKeys.ColourPalette)), World);
    }

    /// <summary>When soldiers show their health bars; a list position with no choice stores nothing.</summary>
    public void SetHealthBars(int choice)
    {
        if (choice is HealthBars.WhenHurt or HealthBars.Always)
            store.SetInt(PrefKeys.HealthBars, choice);
        PlayerSettings.Of(World).ShowUnhurt = store.GetInt(PrefKeys.HealthBars) == HealthBars.Always;
    }

    /// <summary>Reduce motion: 1 leaves out the bomb's flash and the camera's shake; a list position with no choice stores nothing.</summary>
    public void SetReduceMotion(int choice)
    {
        if (choice is 0 or 1)
            store.SetInt(PrefKeys.ReduceMotion, choice);
        PlayerSettings.Of(World).reduceMotion = store.GetInt(PrefKeys.ReduceMotion) == 1;
    }

    // ---------------------------------------------------------------- sliders

    public void SetAmbientLight()
    {
        // With no slider assigned there is no value to take, so neither the platform nor the store
        // changes.
        if (brightnessSlider is null)
            return;
        float b = brightnessSlider.value;
        quality.AmbientLight = Grey(b);
        store.SetFloat(PrefKeys.AmbientLight, b);
    }

    public void SetVolume()
    {
        if (volumeSlider is null)
            return;
        quality.Volume = volumeSlider.value;
        store.SetFloat(PrefKeys.Volume, volumeSlider.value);
    }

    public void SetShadowDistance()
    {
        if (shadowDistanceSlider is null)
            return;
        quality.ShadowDistance = shadowDistanceSlider.value;
        // The key holds a whole number because RestoreShadowDistance reads it as an int. The
        // running value keeps its fraction: 87.6 is applied as 87.6 and stored as 87.
        store.SetInt(PrefKeys.ShadowDistance, (int)MathF.Truncate(shadowDistanceSlider.value));
    }

    public void SetCamMoveSpeed() => PlayerSettings.Of(World).movespeed = StoreSlider(PrefKeys.CamMoveSpeed, camMoveSpeedSlider, PlayerSettings.Of(World).movespeed);

    public void SetCamZoomSpeed() => PlayerSettings.Of(World).zoomSpeed = StoreSlider(PrefKeys.CamZoomSpeed, camZoomSpeedSlider, PlayerSettings.Of(World).zoomSpeed);

    public void SetCamMouseSensitivity() => PlayerSettings.Of(World).mouseSensitivity = StoreSlider(PrefKeys.CamMouseSensitivity, camMouseSensitivitySlider, PlayerSettings.Of(World).mouseSensitivity);

    public void SetCamClampAngle() => PlayerSettings.Of(World).clampAngle = StoreSlider(PrefKeys.CamClampAngle, camClampAngleSlider, PlayerSettings.Of(World).clampAngle);

    /// <summary>
    /// Stores the slider's value and hands it back for the caller to assign. Without a slider it
    /// returns the value passed in, so the assignment changes nothing and the store is not touched.
    /// </summary>
    private float StoreSlider(string key, Slider? slider, float unchanged)
    {
        if (slider is null)
            return unchanged;
        store.SetFloat(key, slider.value);
        return slider.value;
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Silences the sound or brings it back to full; the stored volume and its slider stay as they are.</summary>
    public void Mute() => quality.Volume = quality.Volume == 0f ? 1f : 0f;

    public void GeneralPanelActive() => ShowTab(generalPanel);

    public void MusicPanelActive() => ShowTab(musicPanel);

    public void LightningPanelActive() => ShowTab(lightingPanel);

    public void CameraPanelActive() => ShowTab(cameraPanel);

    public void DisplayPanelActive() => ShowTab(displayPanel);

    /// <summary>
    /// Switches every tab in one pass, so at most one stays visible. Panels that were not found are
    /// skipped; a new tab must be added to this array or it will stay visible beside the others.
    /// </summary>
    private void ShowTab(GameObject? shown)
    {
        foreach (var tab in new[] { generalPanel, musicPanel, lightingPanel, cameraPanel, displayPanel })
            tab?.SetActive(tab == shown);
    }

    public void openSettingsMenu()
    {
        // Only a real opening records the time scale. If a second call while open did so too, it
        // would record the 0 set here, and closing would leave the battle frozen.
        if (!open && !multiplayer)
        {
            timeScaleBeforeOpening = Time.timeScale;
            Time.timeScale = 0f;
        }
        open = true;
        settingsMenu?.SetActive(true);
    }

    /// <summary>Hides the screen; the battle goes on only if it was running when the screen opened.</summary>
    public void closeSettingsMenu()
    {
        // Closing a menu that is not open must not write the time scale, because the remembered
        // value may be from an earlier opening. A battle running at 2 when the menu opened returns
        // to 2, and one that stood at 0 stays at 0.
        if (open && !multiplayer)
            Time.timeScale = timeScaleBeforeOpening;
        open = false;
        settingsMenu?.SetActive(false);
    }

    // ---------------------------------------------------------------- reset and restore

    /// <summary>
    /// Empties the whole store, progress too, and writes the settings as the platform and the widgets
    /// stand now, the display's after all the others. No save.
    /// </summary>
    private void DeletePreferences()
    {
        store.DeleteAll();
        WriteSettingDefaults(keepStored: false);
    }

    /// <summary>
    /// The first start of the game finds no pan speed: a new store, or one that lost that line (a
    /// damaged or hand-edited file drops it). Either way every setting the store lacks is written
    /// as the platform and the widgets stand now; the progress (gems, unlocks, level, stars, best
    /// times...) and the settings it still holds are kept, so one bad line never costs a player
    /// their campaign. Only the player's own reset wipes the store. No save.
    /// </summary>
    private void FillMissingSettings()
    {
        // 0.0 is no speed at all (the slider's range leaves it out): it counts as missing.
        store.DeleteKey(PrefKeys.CamMoveSpeed);
        WriteSettingDefaults(keepStored: true);
    }

    /// <summary>Writes every setting from the platform and the widgets, in the reset's order; with <paramref name="keepStored"/> only those the store lacks (or holds as the wrong kind of number).</summary>
    private void WriteSettingDefaults(bool keepStored)
    {
        void Int(string key, int value)
        {
            if (!keepStored || !store.HasInt(key))
                store.SetInt(key, value);
        }
        void Float(string key, float value)
        {
            if (!keepStored || !store.HasFloat(key))
                store.SetFloat(key, value);
        }

        Int(PrefKeys.QualityLevel, quality.QualityLevel);
        Int(PrefKeys.AntiAliasing, quality.AntiAliasing);
        Int(PrefKeys.Vsync, quality.VSyncCount);
        Int(PrefKeys.TextureQuality, quality.TextureLimit);
        Float(PrefKeys.AmbientLight, SliderValue(brightnessSlider));
        Float(PrefKeys.Volume, SliderValue(volumeSlider));
        Int(PrefKeys.ShadowDistance, (int)MathF.Truncate(SliderValue(shadowDistanceSlider)));
        Int(PrefKeys.ShadowCascades, quality.ShadowCascades / 2);
        Float(PrefKeys.CamMoveSpeed, SliderValue(camMoveSpeedSlider));
        Float(PrefKeys.CamZoomSpeed, SliderValue(camZoomSpeedSlider));
        Float(PrefKeys.CamMouseSensitivity, SliderValue(camMouseSensitivitySlider));
        Float(PrefKeys.CamClampAngle, SliderValue(camClampAngleSlider));
        int weights = quality.BlendWeights switch { 1 => 0, 2 => 1, 4 => 2, _ => -1 };
        if (weights >= 0)
            Int(PrefKeys.BlendWeights, weights);
        Int(PrefKeys.AnisotropicFiltering, (int)quality.Anisotropic);
        Int(PrefKeys.ShadowProjection, (int)quality.Projection);
        Int(PrefKeys.ColourPalette, colourPaletteDropdown?.value ?? PlayerSettings.Of(World).Palette.Index);
        Int(PrefKeys.HealthBars, healthBarsDropdown?.value ?? HealthBars.WhenHurt);
        Int(PrefKeys.ReduceMotion, reduceMotionDropdown?.value == 1 ? 1 : 0);
    }

    private static float SliderValue(Slider? slider) => slider?.value ?? 0f;

    /// <summary>
    /// A stored slider value as it may be used: a value that is not a finite number counts as
    /// missing and takes the slider's starting position; any other is brought into the slider's
    /// range. What is used is what gets stored, so a damaged value is not saved back.
    /// </summary>
    private float RestoreSlider(string key, Slider? slider)
    {
        float stored = store.GetFloat(key);
        // With no slider there is no range to check against, so a finite value is returned as
        // stored and anything else becomes 0; the store is left alone.
        if (slider is null)
            return float.IsFinite(stored) ? stored : 0f;
        // Math.Clamp throws when the lower bound exceeds the upper one, so the upper bound is
        // raised to at least the minimum. With a range of 1 to 10, a stored 25 becomes 10.
        float v = float.IsFinite(stored) ? Math.Clamp(stored, slider.minValue, Math.Max(slider.minValue, slider.maxValue)) : slider.initialValue;
        // NaN compares unequal to everything, itself included, so a stored NaN also gets replaced
        // here.
        if (v != stored)
            store.SetFloat(key, v);
        // Set without notifying, so that moving the widget during a restore does not count as a
        // change by the player.
        slider.SetValueWithoutNotify(v);
        return v;
    }

    private void RestoreAnisotropicFiltering()
    {
        int index = store.GetInt(PrefKeys.AnisotropicFiltering);
        ApplyAnisotropicFiltering(index);
        SetList(anisotropicFilteringDropdown, index);
    }

    private void RestoreBlendWeights()
    {
        int index = store.GetInt(PrefKeys.BlendWeights);
        ApplyBlendWeights(index);
        SetList(blendWeightsDropdown, index);
    }

    private void RestoreAntiAliasing()
    {
        int samples = store.GetInt(PrefKeys.AntiAliasing);
        quality.AntiAliasing = samples;
        // A stored count that is not in SampleCounts gives -1; the list then keeps its position,
        // though the count has already been passed to the platform.
        int index = Array.IndexOf(QualitySettings.SampleCounts, samples);
        if (index >= 0)
            SetList(antiAliasingDropdown, index);
    }

    private void RestoreVSync()
    {
        int index = store.GetInt(PrefKeys.Vsync);
        quality.VSyncCount = index;
        SetList(VsyncDropdown, index);
    }

    private void RestoreTextureQuality()
    {
        int index = store.GetInt(PrefKeys.TextureQuality);
        quality.TextureLimit = index;
        SetList(textureQualityDropdown, index);
    }

    private void RestoreShadowDistance()
    {
        int distance = store.GetInt(PrefKeys.ShadowDistance);
        quality.ShadowDistance = distance;
        shadowDistanceSlider?.SetValueWithoutNotify(distance);
    }

    /// <summary>
    /// Same doubling as SetShadowCascades; the list gets the undoubled position.
    /// </summary>
    private void RestoreShadowCascades()
    {
        int index = store.GetInt(PrefKeys.ShadowCascades);
        quality.ShadowCascades = 2 * index;
        SetList(shadowCascadesDropdown, index);
    }

    private void RestoreShadowProjection()
    {
        int index = store.GetInt(PrefKeys.ShadowProjection);
        ApplyShadowProjection(index);
        SetList(shadowProjectionDropdown, index);
    }

    private void RestoreColourPalette()
    {
        var palette = SidePalette.At(store.GetInt(PrefKeys.ColourPalette));
        SidePalette.Use(palette, World);
        // Shows the index of the palette actually in use, not the stored number, so list and
        // colours agree whatever At returned.
        SetList(colourPaletteDropdown, palette.Index);
    }

    private void RestoreHealthBars()
    {
        int choice = store.GetInt(PrefKeys.HealthBars);
        PlayerSettings.Of(World).ShowUnhurt = choice == HealthBars.Always;
        SetList(healthBarsDropdown, PlayerSettings.Of(World).ShowUnhurt ? HealthBars.Always : HealthBars.WhenHurt);
    }

    private void RestoreReduceMotion()
    {
        PlayerSettings.Of(World).reduceMotion = store.GetInt(PrefKeys.ReduceMotion) == 1;
        SetList(reduceMotionDropdown, PlayerSettings.Of(World).reduceMotion ? 1 : 0);
    }

    /// <summary>
    /// Positions 0, 1 and 2 become 1, 2 and 4 weights by the shift. Any other position leaves the
    /// weights now in force, for instance those of the preset just applied.
    /// </summary>
    private void ApplyBlendWeights(int index)
    {
        if (index is >= 0 and <= 2)
            quality.BlendWeights = 1 << index;
    }

    /// <summary>
    /// The range check comes before the cast because C# would turn any int into the enum without
    /// complaint.
    /// </summary>
    private void ApplyAnisotropicFiltering(int index)
    {
        if (index is >= 0 and <= 2)
            quality.Anisotropic = (AnisotropicFiltering)index;
    }

    private void ApplyShadowProjection(int index)
    {
        if (index is 0 or 1)
            quality.Projection = (ShadowProjection)index;
    }

    private static void SetList(Dropdown? list, int index) => list?.SetValueWithoutNotify(index);

    /// <summary>
    /// Equal red, green and blue make the ambient light a neutral grey, so one slider controls
    /// brightness without tinting.
    /// </summary>
    private static Color Grey(float b) => new(b, b, b, 1f);
}
