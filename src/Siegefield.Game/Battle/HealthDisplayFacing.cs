using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// Turns a soldier's health display to face the viewer: pointing away from the camera makes a flat
/// bar face it. Only something looking at the display needs its turn (nothing does headless, and the
/// battle never does), so the soldier only asks for it in the frames the display is shown, and the
/// turn is worked out when the display's placement is next read, from where the soldier and the
/// camera are then (see <see cref="Transform.PlaceWhenRead"/>). A soldier standing still under a
/// still camera keeps its display's turn.
/// </summary>
internal struct HealthDisplayFacing
{
    private Transform? soldier;
    private Transform? display;
    private World? world;
    private FacingCache facing;

    /// <summary>
    /// A new life: the soldier's display, to be turned by <paramref name="placer"/> when it is read.
    /// False when something else poses the display: then it has to be turned at once when asked.
    /// </summary>
    public bool Start(Transform soldier, Transform? display, World world, IPendingPose placer)
    {
        this.soldier = soldier;
        this.display = display;
        this.world = world;
        facing = default;
        return display is not null && display.PlaceWhenRead(placer);
    }

    /// <summary>Turns the display to face away from the camera, unless it faces that way already.</summary>
    public void Turn()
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
