using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;

namespace Siegefield.Game.Battle;

/// <summary>
/// Pause (P or its button) and speed 1×, 2×, 3× (keys 1 to 3 or their buttons) for a running battle,
/// through the game clock's scale, so everything (soldiers, waves, income, the bomb) runs faster or
/// stops together. The battle manager and the settings screen keep their own hold on the clock: while
/// either has stopped it (start panel, end of the battle, settings open) the choice waits, and when the
/// settings screen sets the clock running again the choice is put back.
/// </summary>
public sealed class BattleSpeed : Behaviour
{
    public static readonly Color ChosenColour = new(1f, 0.8f, 0.3f, 1f);
    public static readonly Color OtherColour = new(0.18f, 0.2f, 0.26f, 0.94f);

    /// <summary>The buttons of 1×, 2× and 3×, and the pause button with its label.</summary>
    public Image?[] speedButtons = [];
    public Image? pauseButton;
    public Text? pauseLabel;

    private int speed = 1;
    private bool paused;

    /// <summary>The scale this behaviour last gave the clock; 1 until it first has.</summary>
    private float applied = 1f;
    private int shownSpeed = -1;
    private int shownPaused = -1;

    public int Speed => speed;

    public bool Paused => paused;

    /// <summary>The battle runs: started, not over, the settings screen closed.</summary>
    private static bool Running
    {
        get
        {
            if (Manager.StartMenu is { } start && start.activeSelf)
                return false;
            if (Manager.gameOver || Manager.victory)
                return false;
            return !(Settings.settingsMenu?.activeInHierarchy ?? false);
        }
    }

    public void SetSpeed(int value)
    {
        speed = Math.Clamp(value, 1, 3);
        paused = false;
        Apply();
    }

    public void TogglePause()
    {
        paused = !paused;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(KeyCode.P))
            TogglePause();
        if (World.Input.GetKeyDown(KeyCode.Alpha1))
            SetSpeed(1);
        if (World.Input.GetKeyDown(KeyCode.Alpha2))
            SetSpeed(2);
        if (World.Input.GetKeyDown(KeyCode.Alpha3))
            SetSpeed(3);
        Apply();
        ShowChoice();
    }

    /// <summary>
    /// Gives the clock the chosen scale unless someone else holds it: a clock at 0 that this behaviour
    /// did not stop belongs to whoever stopped it; a clock set back to 1 (the start of the battle, the
    /// settings screen closing) is this behaviour's again.
    /// </summary>
    private void Apply()
    {
        float now = Time.timeScale;
        bool ours = now == applied || now == 1f;
        if (!ours || !Running)
            return;
        float wanted = paused ? 0f : speed;
        Time.timeScale = wanted;
        applied = wanted;
    }

    private void ShowChoice()
    {
        int shownNow = paused ? 0 : speed;
        if (shownNow != shownSpeed)
        {
            shownSpeed = shownNow;
            for (int i = 0; i < speedButtons.Length; i++)
                if (speedButtons[i] is { } button)
                    button.color = !paused && i + 1 == speed ? ChosenColour : OtherColour;
        }
        int p = paused ? 1 : 0;
        if (p != shownPaused)
        {
            shownPaused = p;
            if (pauseButton is not null)
                pauseButton.color = paused ? ChosenColour : OtherColour;
            if (pauseLabel is not null)
                pauseLabel.text = paused ? "Resume" : "Pause";
        }
    }
}
