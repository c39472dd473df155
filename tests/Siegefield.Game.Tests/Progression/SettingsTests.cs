/*
 * Builds the real settings screen over an in-memory store and follows each setting between four
 * places: the store, the widget, the platform's QualitySettings and the game's PlayerSettings. The
 * Screen helper fills the store, builds the screen and runs one step, in which the screen reads or
 * resets the store and applies the result. Tests then either check that outcome or change a widget
 * and look for the new value in the other places. The last tests cover opening and closing: the
 * pause, the Escape key and the tabs.
 */
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Quality;
using Siegefield.Engine.Storage;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Progression;

/// <summary>The settings screen: the first-run reset, what each widget stores and applies, and the pause it holds.</summary>
public class SettingsTests
{
    /// <summary>
    /// The length of one step, a sixtieth of a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>The real settings screen over a store; it starts in the first step.</summary>
    private static (World World, Settings Settings, PreferenceStore Store, QualitySettings Quality) Screen(Action<PreferenceStore>? fill = null, bool deletePreferences = false)
    {
        // The order matters: the store is filled and registered before the step, because that is
        // when the screen reads it. Values written later would not be seen by the first-run rule.
        var world = new World();
        var store = PreferenceStore.InMemory();
        fill?.Invoke(store);
        world.AddService(store);
        Settings settings = null!;
        world.Build(w =>
        {
            // The flag is set inside the build, before the first step, since the screen acts on it
            // when it starts.
            settings = SettingsScreen.Build(w);
            settings.deletePreferences = deletePreferences;
        });
        world.Step(Frame);
        return (world, settings, store, QualitySettings.Of(world));
    }

    /// <summary>A store as a first run leaves it, with some progress made since.</summary>
    private static void Played(PreferenceStore store)
    {
        // 33 is inside the slider's range of 4 to 80, so it passes unchanged, and tests can tell
        // it from the starting value.
        store.SetFloat(PrefKeys.CamMoveSpeed, 33f);
        store.SetInt(PrefKeys.Gems, 70);
        store.SetInt(PrefKeys.Level, 3);
        store.SetInt(PrefKeys.Unit(1), 1);
    }

    [Fact]
    public void A_new_store_gets_every_setting_from_the_platform_and_the_widgets()
    {
        // No fill and no deletion: the store is empty, as on the very first run.
        var (world, s, store, quality) = Screen();

        Assert.Equal(SettingsTable.CamMoveSpeed.Start, store.GetFloat(PrefKeys.CamMoveSpeed));
        Assert.Equal(SettingsTable.CamMoveSpeed.Start, PlayerSettings.Of(world).movespeed);
        Assert.Equal(SettingsTable.CamClampAngle.Start, PlayerSettings.Of(world).clampAngle);
        Assert.Equal(SettingsTable.Volume.Start, store.GetFloat(PrefKeys.Volume));
        Assert.Equal(SettingsTable.Volume.Start, quality.Volume);
        // The expected graphics values come from the preset of whatever quality level the platform
        // starts on, so the test holds for any of them.
        var preset = QualitySettings.Presets[quality.QualityLevel];
        Assert.Equal(preset.AntiAliasing, store.GetInt(PrefKeys.AntiAliasing));
        Assert.Equal(preset.AntiAliasing, quality.AntiAliasing);
        // Cascades are stored as a list position, not a count: 0, 2 or 4 cascades give 0, 1 or 2.
        Assert.Equal(preset.ShadowCascades / 2, store.GetInt(PrefKeys.ShadowCascades));
        // The shadow distance is stored as a whole number although its slider works in floats.
        Assert.Equal((int)SettingsTable.ShadowDistance.Start, store.GetInt(PrefKeys.ShadowDistance));
        Assert.True(store.HasKey(PrefKeys.BlendWeights));
        Assert.True(store.HasKey(PrefKeys.ColourPalette));
        Assert.True(store.HasKey(PrefKeys.HealthBars));
        Assert.Equal(SettingsTable.CamMoveSpeed.Start, s.camMoveSpeedSlider!.value);
        // Progress is no setting, so the first run must not write a gem count.
        Assert.False(store.HasKey(PrefKeys.Gems));
    }

    /// <summary>
    /// A store that lost its pan speed line (dropped as damage, or 0.0 written by hand) belongs to a
    /// player who has played: the first-run rule fills in what is missing and keeps the rest.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_without_a_pan_speed_keeps_its_progress_and_its_settings_and_gets_the_missing_ones(bool zeroWritten)
    {
        // The two rows leave the key out or write 0, and both count as a missing pan speed.
        // Everything else here must survive, whether progress, settings or a key the game does not
        // know, which shows that gaps are filled without clearing the store first.
        var (world, _, store, quality) = Screen(st =>
        {
            st.SetInt(PrefKeys.Gems, 730);
            st.SetInt(PrefKeys.Level, 4);
            for (int unit = 1; unit <= 3; unit++)
                st.SetInt(PrefKeys.Unit(unit), 1);
            st.SetInt(PrefKeys.Stars(2), 3);
            st.SetInt(PrefKeys.Best(2), 95);
            st.SetInt(PrefKeys.Difficulty, 2);
            st.SetInt(PrefKeys.HintsShown, 1);
            st.SetInt("keyOfALaterVersion", 9);
            st.SetInt(PrefKeys.AntiAliasing, 8);
            st.SetFloat(PrefKeys.Volume, 0.25f);
            if (zeroWritten)
                st.SetFloat(PrefKeys.CamMoveSpeed, 0f);
        });

        Assert.Equal(730, store.GetInt(PrefKeys.Gems));
        Assert.Equal(4, store.GetInt(PrefKeys.Level));
        for (int unit = 1; unit <= 3; unit++)
            Assert.Equal(1, store.GetInt(PrefKeys.Unit(unit)));
        Assert.Equal(3, store.GetInt(PrefKeys.Stars(2)));
        Assert.Equal(95, store.GetInt(PrefKeys.Best(2)));
        Assert.Equal(2, store.GetInt(PrefKeys.Difficulty));
        Assert.Equal(1, store.GetInt(PrefKeys.HintsShown));
        Assert.Equal(9, store.GetInt("keyOfALaterVersion"));
        // The player's own settings stay; the lost one and the never-written ones come from the widgets.
        Assert.Equal(8, quality.AntiAliasing);
        Assert.Equal(0.25f, store.GetFloat(PrefKeys.Volume));
        // The starting value replaces the missing speed in the store as well as for the camera, so
        // the next run finds a complete store.
        Assert.Equal(SettingsTable.CamMoveSpeed.Start, store.GetFloat(PrefKeys.CamMoveSpeed));
        Assert.Equal(SettingsTable.CamMoveSpeed.Start, PlayerSettings.Of(world).movespeed);
        Assert.Equal(SettingsTable.CamZoomSpeed.Start, store.GetFloat(PrefKeys.CamZoomSpeed));
        Assert.True(store.HasKey(PrefKeys.ShadowDistance));
    }

    /// <summary>
    /// With deletion the 70 gems are gone and read as 0, and the speed falls back to its start.
    /// Without it the stored 33 is used as it is.
    /// </summary>
    [Theory]
    [InlineData(false, 70)]
    [InlineData(true, 0)]
    public void A_stored_pan_speed_keeps_the_store_unless_the_screen_is_told_to_delete_it(bool deletePreferences, int gemsAfter)
    {
        var (world, _, store, _) = Screen(Played, deletePreferences);
        Assert.Equal(gemsAfter, store.GetInt(PrefKeys.Gems));
        Assert.Equal(deletePreferences ? SettingsTable.CamMoveSpeed.Start : 33f, PlayerSettings.Of(world).movespeed);
    }

    // No number at all (NaN, infinity) never gets this far: the store refuses to write it, and a
    // file line holding one is dropped as damage and reads as missing.
    [Theory]
    [InlineData(-5f, 4f)]
    [InlineData(1e9f, 80f)]
    public void A_damaged_pan_speed_never_reaches_the_camera_nor_wipes_progress(float stored, float used)
    {
        // Played writes a good speed first and the damaged one then replaces it, so the store
        // differs from a normal one in that single value.
        var (world, s, store, _) = Screen(st =>
        {
            Played(st);
            st.SetFloat(PrefKeys.CamMoveSpeed, stored);
        });
        Assert.Equal(used, PlayerSettings.Of(world).movespeed);
        Assert.Equal(used, s.camMoveSpeedSlider!.value);
        // The corrected value is written back too: -5 becomes 4 and 1e9 becomes 80 in the camera,
        // the slider and the store. Unlike 0, such a value is not treated as missing.
        Assert.Equal(used, store.GetFloat(PrefKeys.CamMoveSpeed));
        Assert.Equal(70, store.GetInt(PrefKeys.Gems));
    }

    /// <summary>
    /// The limit has to end between 10 and 89, the ends of the slider's range, and the store must
    /// hold the corrected number as well.
    /// </summary>
    [Theory]
    [InlineData(500f, 89f)]
    [InlineData(-30f, 10f)]
    public void A_damaged_pitch_limit_is_brought_into_the_sliders_range(float stored, float used)
    {
        var (world, _, store, _) = Screen(st =>
        {
            Played(st);
            st.SetFloat(PrefKeys.CamClampAngle, stored);
        });
        Assert.Equal(used, PlayerSettings.Of(world).clampAngle);
        Assert.Equal(used, store.GetFloat(PrefKeys.CamClampAngle));
    }

    [Fact]
    public void Stored_settings_reach_the_platform_and_set_their_widgets()
    {
        // Stored numbers do not all mean the same kind of thing. Anti-aliasing holds a sample
        // count, so 8 selects list position 3, while cascades hold a position, so 2 means 4
        // cascades. Blend weights 1 gives 2 weights, projection 0 is close fit and anisotropic 2
        // is forced on.
        var (_, s, _, quality) = Screen(st =>
        {
            Played(st);
            // The quality level brings a whole preset with it, so the single values below also
            // show that stored choices win over the preset.
            st.SetInt(PrefKeys.QualityLevel, 1);
            st.SetInt(PrefKeys.AntiAliasing, 8);
            st.SetInt(PrefKeys.ShadowCascades, 2);
            st.SetInt(PrefKeys.ShadowDistance, 87);
            st.SetInt(PrefKeys.ShadowProjection, 0);
            st.SetInt(PrefKeys.BlendWeights, 1);
            st.SetInt(PrefKeys.AnisotropicFiltering, 2);
            st.SetInt(PrefKeys.TextureQuality, 3);
            st.SetInt(PrefKeys.Vsync, 0);
            st.SetFloat(PrefKeys.AmbientLight, 1.5f);
            st.SetFloat(PrefKeys.Volume, 0.25f);
        });
        Assert.Equal(1, quality.QualityLevel);
        Assert.Equal(8, quality.AntiAliasing);
        Assert.Equal(3, s.antiAliasingDropdown!.value);
        Assert.Equal(4, quality.ShadowCascades);
        Assert.Equal(2, s.shadowCascadesDropdown!.value);
        Assert.Equal(87f, quality.ShadowDistance);
        Assert.Equal(87f, s.shadowDistanceSlider!.value);
        Assert.Equal(ShadowProjection.CloseFit, quality.Projection);
        Assert.Equal(2, quality.BlendWeights);
        Assert.Equal(AnisotropicFiltering.ForceEnable, quality.Anisotropic);
        Assert.Equal(3, quality.TextureLimit);
        Assert.Equal(0, quality.VSyncCount);
        // One stored brightness fills red, green and blue alike, with alpha fixed at 1.
        Assert.Equal(new Color(1.5f, 1.5f, 1.5f, 1f), quality.AmbientLight);
        Assert.Equal(0.25f, quality.Volume);
        Assert.Equal(0.25f, s.volumeSlider!.value);
    }

    [Fact]
    public void A_new_preset_is_applied_and_then_the_players_own_choices_go_back_over_it()
    {
        var (_, s, store, quality) = Screen(Played);
        // Setting the dropdown runs its handler as a player's choice would: position 2 means 4
        // samples.
        s.antiAliasingDropdown!.value = 2;
        Assert.Equal(4, store.GetInt(PrefKeys.AntiAliasing));
        // The platform takes 87.6 as it is, but the store keeps only the whole part, 87.
        s.shadowDistanceSlider!.value = 87.6f;
        Assert.Equal(87.6f, quality.ShadowDistance, 3);
        Assert.Equal(87, store.GetInt(PrefKeys.ShadowDistance));

        // The new preset is applied first and the stored choices are then put back over it. That
        // is why the distance below is 87 and no longer 87.6: it comes from the store.
        s.qualityDropdown!.value = 3;
        Assert.Equal(3, quality.QualityLevel);
        Assert.Equal(3, store.GetInt(PrefKeys.QualityLevel));
        Assert.Equal(4, quality.AntiAliasing);
        Assert.Equal(2, s.antiAliasingDropdown.value);
        Assert.Equal(87f, quality.ShadowDistance);
        // The stored texture limit goes back over Ultra's too: it came from the first run's preset.
        Assert.Equal(store.GetInt(PrefKeys.TextureQuality), quality.TextureLimit);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(3, 8)]
    public void Anti_aliasing_stores_sample_counts_not_list_positions(int index, int samples)
    {
        var (_, s, store, quality) = Screen(Played);
        // Moving to another position first makes the next line a real change, even when the list
        // already stood on the position under test.
        s.antiAliasingDropdown!.value = index == 0 ? 1 : 0;
        s.antiAliasingDropdown.value = index;
        Assert.Equal(samples, store.GetInt(PrefKeys.AntiAliasing));
        Assert.Equal(samples, quality.AntiAliasing);
        // Position 7 is past the end of the list and must leave the stored sample count alone.
        s.AntiAliasing(7);
        Assert.Equal(samples, store.GetInt(PrefKeys.AntiAliasing));
    }

    /// <summary>
    /// Only 0 and 1 name a palette here, so a stored 7 or -1 falls back to 0 in both the game and
    /// the list.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void The_stored_palette_colours_the_game_and_sets_its_list_and_a_choice_is_stored_at_once(int stored, int used)
    {
        var (world, s, store, _) = Screen(st =>
        {
            Played(st);
            st.SetInt(PrefKeys.ColourPalette, stored);
        });
        Assert.Equal(used, PlayerSettings.Of(world).Palette.Index);
        Assert.Equal(used, s.colourPaletteDropdown!.value);

        // With two palettes, 1 - used picks the other one: 0 becomes 1 and 1 becomes 0.
        s.colourPaletteDropdown.value = 1 - used;
        Assert.Equal(1 - used, store.GetInt(PrefKeys.ColourPalette));
        Assert.Same(SidePalette.At(1 - used), PlayerSettings.Of(world).Palette);
        // A list position with no palette changes nothing.
        s.SetColourPalette(5);
        Assert.Equal(1 - used, store.GetInt(PrefKeys.ColourPalette));
        Assert.NotNull(world);
    }

    /// <summary>
    /// Only a stored 1 shows bars on unhurt soldiers. Any other number tried here, such as 9, reads
    /// as the choice at position 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    public void The_stored_health_bar_choice_reaches_the_soldiers_and_its_list_and_a_choice_is_stored(int stored, bool always)
    {
        var (world, s, store, _) = Screen(st =>
        {
            Played(st);
            st.SetInt(PrefKeys.HealthBars, stored);
        });
        Assert.Equal(always, PlayerSettings.Of(world).ShowUnhurt);
        Assert.Equal(always ? 1 : 0, s.healthBarsDropdown!.value);

        // The list is moved to its other entry, so the expected flag is the opposite of the one it
        // started with.
        s.healthBarsDropdown.value = always ? 0 : 1;
        Assert.Equal(always ? 0 : 1, store.GetInt(PrefKeys.HealthBars));
        Assert.Equal(!always, PlayerSettings.Of(world).ShowUnhurt);
        // Position 4 is not in the list, so the choice made just before has to stay.
        s.SetHealthBars(4);
        Assert.Equal(!always, PlayerSettings.Of(world).ShowUnhurt);
    }

    [Fact]
    public void A_reset_stores_the_standard_palette_and_health_bars_once_hurt_and_a_first_run_shows_them()
    {
        // Both choices are stored as 1 before the reset, so finding 0 afterwards proves that they
        // were replaced.
        var (world, s, store, _) = Screen(st =>
        {
            Played(st);
            st.SetInt(PrefKeys.ColourPalette, 1);
            st.SetInt(PrefKeys.HealthBars, 1);
        }, deletePreferences: true);
        // Presence is checked apart from the value, because a missing key would also read as 0.
        Assert.True(store.HasKey(PrefKeys.ColourPalette));
        Assert.Equal(0, store.GetInt(PrefKeys.ColourPalette));
        Assert.Same(SidePalette.Standard, PlayerSettings.Of(world).Palette);
        Assert.Equal(0, s.colourPaletteDropdown!.value);
        // Health bars as the rules have them: once hurt.
        Assert.True(store.HasKey(PrefKeys.HealthBars));
        Assert.Equal(0, store.GetInt(PrefKeys.HealthBars));
        Assert.False(PlayerSettings.Of(world).ShowUnhurt);
    }

    [Fact]
    public void Mute_silences_and_restores_full_volume_without_touching_the_store_or_the_slider()
    {
        var (_, s, store, quality) = Screen(Played);
        // The slider sets both the platform's volume and the store to 0.4, which gives the later
        // checks a value different from silence and from full volume.
        s.volumeSlider!.value = 0.4f;
        s.Mute();
        Assert.Equal(0f, quality.Volume);
        s.Mute();
        // The second call sets the platform to full volume, 1, and not to the slider's 0.4. Slider
        // and store keep 0.4 throughout.
        Assert.Equal(1f, quality.Volume);
        Assert.Equal(0.4f, s.volumeSlider.value);
        Assert.Equal(0.4f, store.GetFloat(PrefKeys.Volume));
    }

    [Fact]
    public void Camera_sliders_reach_the_camera_at_once_and_are_stored()
    {
        // Both new values lie inside their sliders' ranges, so they reach the camera unchanged,
        // and they do so without a further step.
        var (world, s, store, _) = Screen(Played);
        s.camZoomSpeedSlider!.value = 900f;
        s.camMouseSensitivitySlider!.value = 120f;
        Assert.Equal(900f, PlayerSettings.Of(world).zoomSpeed);
        Assert.Equal(120f, PlayerSettings.Of(world).mouseSensitivity);
        Assert.Equal(900f, store.GetFloat(PrefKeys.CamZoomSpeed));
    }

    /// <summary>
    /// The second row starts already paused, and closing must leave it paused rather than set the
    /// time scale to 1. In a multiplayer battle the menu opens but time runs on.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 1f)]
    public void Opening_pauses_a_single_player_battle_and_closing_gives_back_the_time_scale_it_found(float before, bool multiplayer, float whileOpen)
    {
        var (world, s, _, _) = Screen(Played);
        s.multiplayer = multiplayer;
        world.Time.timeScale = before;
        s.openSettingsMenu();
        Assert.Equal(whileOpen, world.Time.timeScale);
        Assert.True(BattleState.Of(world).settingsMenu!.activeSelf);
        // Opened a second time on purpose: if that remembered the time scale again it would keep
        // the 0 of the pause, and closing would not give back the 1 found at first.
        s.openSettingsMenu();
        s.closeSettingsMenu();
        Assert.Equal(before, world.Time.timeScale);
        Assert.False(BattleState.Of(world).settingsMenu!.activeSelf);
    }

    [Fact]
    public void Escape_opens_the_screen_and_escape_again_closes_it()
    {
        var (world, s, _, _) = Screen(Played);
        Assert.False(BattleState.Of(world).settingsMenu!.activeSelf);
        // Each pass presses, steps, releases and steps again, so the second press counts as a new
        // one. The first pass must end with the screen shown, the second with it hidden.
        foreach (var shownAfter in new[] { true, false })
        {
            world.Input.PressKey(KeyCode.Escape);
            world.Step(Frame);
            world.Input.ReleaseKey(KeyCode.Escape);
            world.Step(Frame);
            Assert.Equal(shownAfter, BattleState.Of(world).settingsMenu!.activeSelf);
            Assert.Equal(shownAfter, s.IsOpen);
        }
    }

    [Fact]
    public void A_bare_settings_object_of_the_scene_gives_way_to_the_screen_so_one_pause_is_given_back()
    {
        var world = new World();
        var store = PreferenceStore.InMemory();
        Played(store);
        world.AddService(store);
        world.Build(w =>
        {
            // The bare component is created before the screen, as a scene that carries its own
            // would do it, and only one of the two may be left after the first step.
            w.CreateObject("Settings").AddComponent<Settings>();
            SettingsScreen.Build(w);
        });
        world.Step(Frame);
        var all = new List<Settings>();
        world.FindObjectsOfType(all);
        Assert.Single(all);
        // With two live components the first would remember 1 and pause, and the second would then
        // remember 0. On closing, the second would set 0 again and the battle would stay paused.
        world.Time.timeScale = 1f;
        // The two words only name the passes: the first press opens the screen and the second
        // closes it.
        foreach (var _ in new[] { "open", "close" })
        {
            world.Input.PressKey(KeyCode.Escape);
            world.Step(Frame);
            world.Input.ReleaseKey(KeyCode.Escape);
        }
        Assert.Equal(1f, world.Time.timeScale);
        Assert.Equal(33f, PlayerSettings.Of(world).movespeed);
    }

    [Fact]
    public void The_menu_starts_hidden_on_the_general_tab_and_each_tab_button_shows_its_tab_alone()
    {
        var (world, s, _, _) = Screen(Played);
        s.openSettingsMenu();
        var tabs = new[] { Settings.GeneralPanelName, Settings.MusicPanelName, Settings.LightingPanelName, Settings.CameraPanelName, Settings.DisplayPanelName };
        var content = BattleState.Of(world).settingsMenu!.transform;
        // Looks through all the world's objects by name, because four of the five tabs are
        // inactive at any time and must still be found.
        GameObject Tab(string name) => world.Objects.First(o => o.name == name);
        // The flags follow the order of the tabs array, so a single true also proves that the
        // other four are hidden.
        Assert.Equal(new[] { true, false, false, false, false }, tabs.Select(t => Tab(t).activeSelf));
        s.LightningPanelActive();
        Assert.Equal(new[] { false, false, true, false, false }, tabs.Select(t => Tab(t).activeSelf));
        s.DisplayPanelActive();
        Assert.Equal(new[] { false, false, false, false, true }, tabs.Select(t => Tab(t).activeSelf));
        // Camera is opened only to be left again: General must come back and the camera tab must
        // not stay behind.
        s.CameraPanelActive();
        s.GeneralPanelActive();
        Assert.Equal(new[] { true, false, false, false, false }, tabs.Select(t => Tab(t).activeSelf));
        Assert.NotNull(content);
    }
}
