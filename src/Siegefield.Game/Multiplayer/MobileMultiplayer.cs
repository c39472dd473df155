using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The touch-control overlay of a two-player battle, "Mobile multiplayer": as in a single-player
/// battle, but hidden (and the arrows still) until both players are present, hidden again once the
/// battle's result shows, and reaching the local player's command post. Its flags are its own.
/// </summary>
public sealed class MobileMultiplayer : Behaviour
{
    public const string ButtonsName = TouchButtons.ButtonsName;
    public const string DeployButtonName = TouchButtons.DeployButtonName;
    public const string SwitchButtonName = TouchButtons.SwitchButtonName;

    [NonSerialized] private readonly TouchButtons controls = new();
    [NonSerialized] private readonly List<GameManagerMultiplayer> players = new();

    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;

    public Sprite? moveUnits;
    public Sprite? selectUnits;

    protected override void OnStart() => controls.Find(World);

    protected override void OnUpdate()
    {
        World.FindObjectsOfType(players);
        if (players.Count != 2)
        {
            controls.Hide();
            return;
        }
        bool covered = BattleState.Of(World).battleEnded || Shown(BattleState.Of(World).settingsMenu);
        controls.Update(World, camEnabled, covered, CharacterManagerMultiplayer.selectionMode);
    }

    private static bool Shown(GameObject? panel) => panel.Present() && panel!.activeInHierarchy;

    public bool IsHeld(string direction) => controls.IsHeld(direction);

    public void moveCameraButtonDown(string direction) => controls.Hold(direction, true);

    public void moveCameraButtonUp(string direction) => controls.Hold(direction, false);

    /// <summary>Deploy mode on or off; switching it on ends selection mode and freezes the camera arrows.</summary>
    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        TouchButtons.PaintDeploy(World, deployMode);
        if (deployMode && CharacterManagerMultiplayer.selectionMode)
            Find(Names.GameManagerMultiplayer)?.GetComponent<CharacterManagerMultiplayer>()?.selectCharacters();
        camEnabled = !deployMode;
    }

    /// <summary>Within selection mode: a tap selects (a rectangle) or sends the selected soldiers.</summary>
    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        controls.PaintSwitch(selectionModeMove, moveUnits, selectUnits);
    }
}
