using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Battle;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// The single-player battle's pause menu: Esc, P or the display's pause button stop the clock, dim
/// the field with "Paused" on it and offer Resume, Restart, Settings, Level map and Quit to menu, so
/// no battle is a dead end. The settings screen opens over the paused battle; closing it (its button
/// or Esc) comes back to this menu. Resume gives back whatever time scale ran before the pause (the
/// chosen speed, or the start panel's stopped clock). Once the battle is over the end panels offer
/// the way on, and Esc opens the settings as it always has.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string MenuName = "Pause menu";
    public const string MapScene = "map";

    /// <summary>The card with the menu's buttons.</summary>
    public GameObject? menu;

    /// <summary>The dimmed field with "Paused" written over it; it also keeps presses off the battle.</summary>
    public GameObject? pausedView;

    public Settings? settings;

    private bool open;
    private bool inSettings;
    private float timeScaleBeforeOpening = 1f;

    public bool IsOpen => open;

    private Manager? manager;

    /// <summary>The battle has ended (a field without a battle manager, the sandbox, never does).</summary>
    private bool Over => manager is not null && (BattleState.Of(World).gameOver || BattleState.Of(World).victory);

    private bool SettingsOpen => settings is not null && settings.IsOpen;

    protected override void OnStart()
    {
        manager = FindObjectOfType<Manager>();
        menu?.SetActive(false);
        pausedView?.SetActive(false);
        open = false;
        inSettings = false;
    }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(KeyCode.Escape))
            Escape();
        else if (World.Input.GetKeyDown(KeyCode.P) && !SettingsOpen)
            Toggle();
        // The settings screen was closed (by Esc or its own button): back to the menu.
        if (open && inSettings && !SettingsOpen)
        {
            inSettings = false;
            menu?.SetActive(true);
        }
    }

    /// <summary>Esc closes what is on top: the settings screen, else this menu; else it pauses.</summary>
    private void Escape()
    {
        if (SettingsOpen)
            settings!.closeSettingsMenu();
        else if (open)
            Resume();
        else if (Over)
            settings?.openSettingsMenu();
        else
            Open();
    }

    /// <summary>The display's pause button and P: pause, or go on when paused.</summary>
    public void Toggle()
    {
        if (open)
            Resume();
        else
            Open();
    }

    public void Open()
    {
        if (open || Over)
            return;
        timeScaleBeforeOpening = Time.timeScale;
        Time.timeScale = 0f;
        open = true;
        inSettings = false;
        menu?.SetActive(true);
        pausedView?.SetActive(true);
    }

    public void Resume()
    {
        if (!open)
            return;
        if (SettingsOpen)
            settings!.closeSettingsMenu();
        open = false;
        inSettings = false;
        menu?.SetActive(false);
        pausedView?.SetActive(false);
        Time.timeScale = timeScaleBeforeOpening;
    }

    /// <summary>The settings screen over the paused battle, in place of this menu until it closes.</summary>
    public void OpenSettings()
    {
        if (!open || settings is null)
            return;
        inSettings = true;
        menu?.SetActive(false);
        settings.openSettingsMenu();
    }

    public void Restart() => Load(World.SceneName);

    public void LevelMap() => Load(MapScene);

    public void QuitToMenu() => Load(mainmenu.MenuScene);

    /// <summary>A scene this build does not have (a field built by hand) is left alone.</summary>
    private void Load(string scene)
    {
        if (World.Scenes.Contains(scene))
            World.RequestSceneLoad(scene);
    }
}
