using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// The touch-control overlay of a single-player battle: four arrows pan the camera, the deploy
/// button and the selection switch decide what a tap on the field means, and the overlay hides
/// while a menu covers the battle. Its class-wide flags say what a tap means.
/// </summary>
public sealed class Mobile : Behaviour
{
    public const string ButtonsName = "Buttons";
    public const string DeployButtonName = "Deploy units button";
    public const string SwitchButtonName = "Switch selection mode button";

    private CameraArrows arrows;
    private GameObject? buttons;
    private GameObject? switchSelectionModeButton;

    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;

    public Sprite? moveUnits;
    public Sprite? selectUnits;

    protected override void OnStart()
    {
        switchSelectionModeButton = Find(SwitchButtonName);
        buttons = Find(ButtonsName);
    }

    protected override void OnUpdate()
    {
        var cam = World.MainCamera;
        if (camEnabled && cam is not null)
        {
            arrows.Pan(cam.transform, CamController.movespeed, Time.deltaTime);
        }

        if (buttons.Present())
        {
            bool covered = Shown(Manager.StartMenu) || Manager.victory || Manager.gameOver || Shown(Settings.settingsMenu);
            if (buttons!.activeSelf == covered)
                buttons.SetActive(!covered);
        }
        if (switchSelectionModeButton.Present() && switchSelectionModeButton!.activeSelf != CharacterManager.selectionMode)
            switchSelectionModeButton.SetActive(CharacterManager.selectionMode);
    }

    private static bool Shown(GameObject? panel) => panel.Present() && panel!.activeInHierarchy;

    public bool IsHeld(string direction) => arrows.IsHeld(direction);

    public void moveCameraButtonDown(string direction) => arrows.Set(direction, true);

    public void moveCameraButtonUp(string direction) => arrows.Set(direction, false);


    /// <summary>Deploy mode on or off; switching it on ends selection mode and freezes the camera arrows.</summary>
    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        var image = Find(DeployButtonName)?.GetComponent<Image>();
        if (deployMode)
        {
            if (image is not null)
                image.color = Colors.Red;
            if (CharacterManager.selectionMode)
                Find(Names.Manager)?.GetComponent<CharacterManager>()?.selectCharacters();
            camEnabled = false;
        }
        else
        {
            if (image is not null)
                image.color = Colors.White;
            camEnabled = true;
        }
    }

    /// <summary>Within selection mode: a tap selects (a rectangle) or sends the selected soldiers.</summary>
    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        var image = switchSelectionModeButton.Missing() ? null : switchSelectionModeButton!.GetComponent<Image>();
        if (image is not null)
            image.sprite = selectionModeMove ? moveUnits : selectUnits;
    }
}
