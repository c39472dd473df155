using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Physics;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Orders;

/// <summary>
/// This device's player at the controls of one battle: where orders are made from the mouse, touch,
/// keys and input scripts (which drive the same input), what those controls are set to (selection
/// mode, the touch modes, the order marker), and the frame's order queue. Each order given goes on
/// the queue and straight to the resolver. One per scene load: a battle starts with the controls at rest.
/// </summary>
public sealed class PlayerOrders
{
    /// <summary>The orders of the frame.</summary>
    public OrderQueue Queue { get; } = new();

    /// <summary>Selection mode: presses on the field draw a selection.</summary>
    public bool SelectionMode { get; set; }

    /// <summary>Touch controls are on: a tap stands for both buttons, the touch modes say which.</summary>
    public bool Touch { get; set; }

    /// <summary>Touch: a tap on the field deploys (two-player battle); the camera arrows rest meanwhile.</summary>
    public bool DeployMode { get; set; }

    /// <summary>Touch: the camera arrows pan the camera.</summary>
    public bool CamEnabled { get; set; } = true;

    /// <summary>Touch, in selection mode: a tap sends the selected soldiers instead of drawing a selection.</summary>
    public bool SelectionModeMove { get; set; }

    /// <summary>The order marker: shown where the last move order points.</summary>
    public GameObject? Marker { get; set; }

    /// <summary>This device's own command post, which the controls' orders go to.</summary>
    public ICommandPost? Post { get; set; }

    /// <summary>Where the last move order pointed.</summary>
    public Vector3 ClickedPos { get; set; }

    public static PlayerOrders Of(World world) => world.SceneService<PlayerOrders>();

    /// <summary>Each order as it is given, before it is applied: for whoever records, sends or checks them.</summary>
    public event Action<Order>? Given;

    /// <summary>Gives an order: it joins the frame's queue and the resolver applies it to <paramref name="post"/> at once.</summary>
    public bool Give(World world, in Order order, ICommandPost post)
    {
        Queue.Add(order, world.Time.frameCount);
        Given?.Invoke(order);
        return OrderResolver.Apply(order, post);
    }

    // ---------------------------------------------------------------- reading the controls

    /// <summary>The primary button or the first finger went down this frame.</summary>
    public static bool PrimaryPressed(InputState input) => input.GetMouseButtonDown(0) || (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began);

    /// <summary>The primary button or the first finger came up this frame.</summary>
    public static bool PrimaryReleased(InputState input) => input.GetMouseButtonUp(0) || (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Ended);

    /// <summary>The primary button or a finger is down.</summary>
    public static bool PrimaryHeld(InputState input) => input.GetMouseButton(0) || input.touchCount > 0;

    /// <summary>The pointer, in screen pixels from the bottom-left.</summary>
    public static Vector2 Pointer(InputState input) => new(input.mousePosition.X, input.mousePosition.Y);

    /// <summary>
    /// This frame's press that sends the selected soldiers: a right click, or with touch controls a
    /// tap while the selection switch says move.
    /// </summary>
    public bool MovePressed(InputState input) => Touch
        ? PrimaryPressed(input) && SelectionModeMove
        : input.GetMouseButtonDown(1);

    /// <summary>The point of the battle ground under the pointer, if the pointer is over it.</summary>
    public static bool GroundUnderPointer(World world, out Vector3 point)
    {
        if (world.Physics.RaycastFromScreen(world.Input.mousePosition, out var hit) && hit.gameObject.CompareTag(Tags.BattleGround))
        {
            point = hit.point;
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>Shows the order marker at <paramref name="point"/>, where a move order sent soldiers.</summary>
    public void MarkMove(Vector3 point)
    {
        ClickedPos = point;
        if (Marker.Present())
        {
            Marker!.transform.position = point;
            Marker.SetActive(true);
        }
    }
}
