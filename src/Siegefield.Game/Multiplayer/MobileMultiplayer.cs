using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

using Siegefield.Game.Command;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The touch-control overlay of a two-player battle, "Mobile multiplayer": as in a single-player
/// battle, but hidden (and the arrows still) until both players are present, hidden again once the
/// battle's result shows, and reaching the local player's command post. Its flags are its own.
/// </summary>
public sealed class MobileMultiplayer : Behaviour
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

    [NonSerialized] private readonly List<GameManagerMultiplayer> players = new();

    protected override void OnUpdate()
    {
        World.FindObjectsOfType(players);
        if (players.Count != 2)
        {
            if (buttons.Present() && buttons!.activeSelf)
                buttons.SetActive(false);
            return;
        }
        var cam = World.MainCamera;
        if (camEnabled && cam is not null)
        {
            arrows.Pan(cam.transform, CamController.movespeed, Time.deltaTime);
        }

        if (buttons.Present())
        {
            bool covered = GameManagerMultiplayer.battleEnded || Shown(Settings.settingsMenu);
            if (buttons!.activeSelf == covered)
                buttons.SetActive(!covered);
        }
        if (switchSelectionModeButton.Present() && switchSelectionModeButton!.activeSelf != CharacterManagerMultiplayer.selectionMode)
            switchSelectionModeButton.SetActive(CharacterManagerMultiplayer.selectionMode);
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
            if (CharacterManagerMultiplayer.selectionMode)
                Find(Names.GameManagerMultiplayer)?.GetComponent<CharacterManagerMultiplayer>()?.selectCharacters();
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
