using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// Turns a soldier's health display to face the viewer: pointing away from the camera makes a flat
/// bar face it. Only something looking at the display needs its turn (nothing does headless, and the
/// battle never does), so the soldier only asks for it in the frames the display is shown, and the
/// turn is worked out when the display's placement is next read, from where the soldier and the
/// camera are then. A soldier standing still under a still camera keeps its display's turn.
/// </summary>
internal sealed class HealthDisplayFacing : IPendingPose
{
    private Transform? soldier;
    private Transform? display;
    private World? world;
    // The display waits for its placement to be read before it turns; when something else poses
    // it, it turns at once.
    private bool whenRead;
    private bool asked;
    private FacingCache facing;

    /// <summary>A new life: the soldier's display, none asked for yet.</summary>
    public void Start(Transform soldier, Transform? display, World world)
    {
        this.soldier = soldier;
        this.display = display;
        this.world = world;
        asked = false;
        facing = default;
        whenRead = display is not null && display.PlaceWhenRead(this);
    }

    /// <summary>The display is shown this frame: it faces the camera whenever it is next looked at.</summary>
    public void Ask()
    {
        if (whenRead)
            asked = true;
        else
            Turn();
    }

    void IPendingPose.ApplyPendingPose()
    {
        if (!asked)
            return;
        asked = false;
        Turn();
    }

    private void Turn()
    {
        if (soldier.Missing() || display.Missing())
            return;
        var cam = world!.MainCamera;
        if (cam is null)
            return;
        var p = soldier!.position;
        var look = 2f * p - cam.transform.position;
        if (facing.Holds(p, soldier.rotation, look, display!))
            return;
        display!.LookAt(look);
        facing.Remember(p, soldier.rotation, look, display);
    }
}
