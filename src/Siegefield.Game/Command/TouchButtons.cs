using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// What both touch overlays do with their buttons: pan the camera with the held arrows, hide the
/// buttons while something covers the battle, show the selection switch only in selection mode,
/// and paint the deploy button and the switch. Each overlay keeps its own flags and decides when.
/// </summary>
public sealed class TouchButtons
{
    public const string ButtonsName = "Buttons";
    public const string DeployButtonName = "Deploy units button";
    public const string SwitchButtonName = "Switch selection mode button";

    private CameraArrows arrows;
    private GameObject? buttons;
    private GameObject? switchSelectionModeButton;

    /// <summary>Finds the overlay's buttons in the scene; call when the overlay starts.</summary>
    public void Find(World world)
    {
        switchSelectionModeButton = world.Find(SwitchButtonName);
        buttons = world.Find(ButtonsName);
    }

    public bool IsHeld(string direction) => arrows.IsHeld(direction);

    public void Hold(string direction, bool held) => arrows.Set(direction, held);

    /// <summary>One frame: the camera pans with the held arrows (when allowed), the buttons hide while covered.</summary>
    public void Update(World world, bool camEnabled, bool covered, bool selectionMode)
    {
        var cam = world.MainCamera;
        if (camEnabled && cam is not null)
            arrows.Pan(cam.transform, PlayerSettings.Of(world).movespeed, world.Time.deltaTime);
        if (buttons.Present() && buttons!.activeSelf == covered)
            buttons.SetActive(!covered);
        if (switchSelectionModeButton.Present() && switchSelectionModeButton!.activeSelf != selectionMode)
            switchSelectionModeButton.SetActive(selectionMode);
    }

    /// <summary>Hides the buttons (while the battle has not begun).</summary>
    public void Hide()
    {
        if (buttons.Present() && buttons!.activeSelf)
            buttons.SetActive(false);
    }

    /// <summary>The deploy button turns red while deploy mode is on.</summary>
    public static void PaintDeploy(World world, bool deployMode)
    {
        var image = world.Find(DeployButtonName)?.GetComponent<Image>();
        if (image is not null)
            image.color = deployMode ? Colors.Red : Colors.White;
    }

    /// <summary>The switch shows what a tap does now: move the selected soldiers, or select.</summary>
    public void PaintSwitch(bool selectionModeMove, Sprite? moveUnits, Sprite? selectUnits)
    {
        var image = switchSelectionModeButton.Missing() ? null : switchSelectionModeButton!.GetComponent<Image>();
        if (image is not null)
            image.sprite = selectionModeMove ? moveUnits : selectUnits;
    }
}
