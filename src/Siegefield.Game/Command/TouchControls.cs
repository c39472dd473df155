using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// The touch overlay of either kind of battle: four arrows pan the camera while held, the deploy
/// button and the selection switch set what a tap on the field means (kept with the player's
/// other controls in <see cref="PlayerOrders"/>), and the buttons hide while something covers the
/// battle. <see cref="covered"/> says what covers it; <see cref="ready"/>, when set, keeps the
/// buttons hidden and the arrows still until the battle can begin (both players present).
/// </summary>
public sealed class TouchControls : Behaviour
{
    public const string ButtonsName = "Buttons";
    public const string DeployButtonName = "Deploy units button";
    public const string SwitchButtonName = "Switch selection mode button";

    public Sprite? moveUnits;
    public Sprite? selectUnits;

    /// <summary>The overlay's parts, handed over by the screen that builds it: "Buttons" (everything on it, hidden while covered), the selection switch and the deploy button's picture.</summary>
    public GameObject? buttons;
    public GameObject? switchSelectionModeButton;
    public Image? deployButtonImage;

    /// <summary>Something covers the battle (a start panel, a result, the settings): the buttons hide.</summary>
    public Func<World, bool>? covered;

    /// <summary>The battle can begin; until then the buttons hide and the arrows rest. Unset: always.</summary>
    public Func<World, bool>? ready;

    [NonSerialized] private CameraArrows arrows;
    [NonSerialized] private PlayerOrders orders = null!;

    protected override void OnCreate()
    {
        orders = PlayerOrders.Of(World);
        orders.Touch = true;
    }

    protected override void OnUpdate()
    {
        if (ready is not null && !ready(World))
        {
            if (buttons.Present() && buttons!.activeSelf)
                buttons.SetActive(false);
            return;
        }
        bool isCovered = covered?.Invoke(World) == true;
        var cam = World.MainCamera;
        if (orders.CamEnabled && cam is not null)
            arrows.Pan(cam.transform, PlayerSettings.Of(World).movespeed, World.Time.deltaTime);
        if (buttons.Present() && buttons!.activeSelf == isCovered)
            buttons.SetActive(!isCovered);
        bool selecting = orders.SelectionMode;
        if (switchSelectionModeButton.Present() && switchSelectionModeButton!.activeSelf != selecting)
            switchSelectionModeButton.SetActive(selecting);
    }

    /// <summary>What covers a single-player battle: the start panel, a result, the settings.</summary>
    public static bool SinglePlayerCovered(World world)
    {
        var battle = BattleState.Of(world);
        return Shown(battle.StartMenu) || battle.victory || battle.gameOver || Shown(battle.settingsMenu);
    }

    internal static bool Shown(GameObject? panel) => panel.Present() && panel!.activeInHierarchy;

    public bool IsHeld(string direction) => arrows.IsHeld(direction);

    public void moveCameraButtonDown(string direction) => arrows.Set(direction, true);

    public void moveCameraButtonUp(string direction) => arrows.Set(direction, false);

    /// <summary>Deploy mode on or off; switching it on ends selection mode and rests the camera arrows.</summary>
    public void toggleDeployMode()
    {
        orders.DeployMode = !orders.DeployMode;
        var image = deployButtonImage;
        if (image is not null)
            image.color = orders.DeployMode ? Colors.Red : Colors.White;
        if (orders.DeployMode && orders.SelectionMode && orders.Post is { } post)
            orders.Give(World, Order.SelectionMode(), post);
        orders.CamEnabled = !orders.DeployMode;
    }

    /// <summary>Within selection mode: a tap selects (a rectangle) or sends the selected soldiers.</summary>
    public void switchSelectionMode()
    {
        orders.SelectionModeMove = !orders.SelectionModeMove;
        var image = switchSelectionModeButton.Missing() ? null : switchSelectionModeButton!.GetComponent<Image>();
        if (image is not null)
            image.sprite = orders.SelectionModeMove ? moveUnits : selectUnits;
    }
}
