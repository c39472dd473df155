using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// The touch-control overlay of a single-player battle: four arrows pan the camera, the deploy
/// button and the selection switch decide what a tap on the field means, and the overlay hides
/// while a menu covers the battle. Its class-wide flags say what a tap means.
/// </summary>
public sealed class Mobile : Behaviour
{
    public const string ButtonsName = TouchButtons.ButtonsName;
    public const string DeployButtonName = TouchButtons.DeployButtonName;
    public const string SwitchButtonName = TouchButtons.SwitchButtonName;

    [NonSerialized] private readonly TouchButtons controls = new();

    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;

    public Sprite? moveUnits;
    public Sprite? selectUnits;

    protected override void OnStart() => controls.Find(World);

    protected override void OnUpdate()
    {
        bool covered = Shown(BattleState.Of(World).StartMenu) || BattleState.Of(World).victory || BattleState.Of(World).gameOver || Shown(BattleState.Of(World).settingsMenu);
        controls.Update(World, camEnabled, covered, CharacterManager.selectionMode);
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
        if (deployMode && CharacterManager.selectionMode)
            Find(Names.Manager)?.GetComponent<CharacterManager>()?.selectCharacters();
        camEnabled = !deployMode;
    }

    /// <summary>Within selection mode: a tap selects (a rectangle) or sends the selected soldiers.</summary>
    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        controls.PaintSwitch(selectionModeMove, moveUnits, selectUnits);
    }
}
