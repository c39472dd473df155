using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// Selection mode turned on or off, the same in both kinds of battle: the selection button goes red
/// while it is on, the cursor changes, and under touch controls it ends deploy mode and holds the
/// camera still (off lets the camera pan again). Letting the soldiers go is the command post's.
/// </summary>
public static class SelectionModeSwitch
{
    public static void Toggle(World world, PlayerOrders orders, Image? button, CursorImage? normalCursor, CursorImage? selectingCursor)
    {
        orders.SelectionMode = !orders.SelectionMode;
        bool on = orders.SelectionMode;
        if (button is not null)
            button.color = on ? Colors.Red : Colors.White;
        if ((on ? selectingCursor : normalCursor) is { } cursor)
            Cursor.Of(world).Set(cursor, Vector2.Zero);
        if (!orders.Touch)
            return;
        if (on && orders.DeployMode)
            world.FindObjectOfType<TouchControls>()?.toggleDeployMode();
        orders.CamEnabled = !on;
    }
}
