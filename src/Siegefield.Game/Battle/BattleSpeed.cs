using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// Speed 1×, 2×, 3× (keys 1 to 3 or their buttons) for a running battle, through the game clock's
/// scale, so everything (soldiers, waves, income, the bomb) runs faster together; a faster battle
/// says so on the display ("2x", "3x") as well as on its button. The battle manager, the pause menu
/// and the settings screen keep their own hold on the clock: while one has stopped it (start panel,
/// end of the battle, paused, settings open) the choice waits, and when the clock is set running
/// again the choice is put back.
/// </summary>
public sealed class BattleSpeed : Behaviour, ICommandPost
{
    public static readonly Color ChosenColour = new(1f, 0.8f, 0.3f, 1f);
    public static readonly Color OtherColour = new(0.18f, 0.2f, 0.26f, 0.94f);

    /// <summary>The buttons of 1×, 2× and 3×.</summary>
    public Image?[] speedButtons = [];

    /// <summary>The display's speed mark, with its label: shown at 2× and 3×.</summary>
    public GameObject? speedMark;
    public Text? speedLabel;

    private static readonly string[] SpeedTexts = ["1x", "2x", "3x"];

    private int speed = 1;

    /// <summary>The scale this behaviour last gave the clock; 1 until it first has.</summary>
    private float applied = 1f;
    private int shownSpeed = -1;

    public int Speed => speed;

    /// <summary>The battle runs: started, not over, the settings screen closed.</summary>
    private bool Running
    {
        get
        {
            if (BattleState.Of(World).StartMenu is { } start && start.activeSelf)
                return false;
            if (BattleState.Of(World).gameOver || BattleState.Of(World).victory)
                return false;
            return !(BattleState.Of(World).settingsMenu?.activeInHierarchy ?? false);
        }
    }

    /// <summary>The keys 1 to 3, the speed buttons: the order to run the battle at that speed.</summary>
    public void SetSpeed(int value) => PlayerOrders.Of(World).Give(World, Order.Speed(value), this);

    void ICommandPost.Speed(int value)
    {
        speed = Math.Clamp(value, 1, 3);
        Apply();
    }

    protected override void OnUpdate()
    {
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
        Time.timeScale = speed;
        applied = speed;
    }

    private void ShowChoice()
    {
        if (speed == shownSpeed)
            return;
        shownSpeed = speed;
        for (int i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i] is { } button)
                button.color = i + 1 == speed ? ChosenColour : OtherColour;
        speedMark?.SetActive(speed > 1);
        if (speedLabel is not null)
            speedLabel.text = SpeedTexts[speed - 1];
    }
}
