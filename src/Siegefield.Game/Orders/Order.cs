using System.Numerics;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Orders;

/// <summary>What a player asks of the battle.</summary>
public enum OrderKind : byte
{
    /// <summary>A press on a unit type's roster button: choose it (a single-player battle also deploys one at the spawn point).</summary>
    Deploy,

    /// <summary>A press on the field in a two-player battle: a soldier of the chosen type at the point.</summary>
    DeployAt,

    /// <summary>Selection mode on or off.</summary>
    SelectionMode,

    /// <summary>Select every own soldier that shows inside the dragged rectangle.</summary>
    SelectArea,

    /// <summary>Let every selected soldier go.</summary>
    ClearSelection,

    /// <summary>Send the selected soldiers to the point.</summary>
    Move,

    /// <summary>Arm the loaded bomb: the next press on the field drops it.</summary>
    ArmBomb,

    /// <summary>Put the armed bomb away without dropping it.</summary>
    DisarmBomb,

    /// <summary>Drop the bomb on the point.</summary>
    Bomb,

    /// <summary>Give the battle up.</summary>
    Surrender,

    /// <summary>Run the battle at 1x, 2x or 3x (<see cref="Order.Unit"/>).</summary>
    Speed,

    /// <summary>Pause the battle, or go on when paused (the two-player host: for both players).</summary>
    Pause,
}

/// <summary>
/// One order of one player: a small value made from the mouse, touch, keys, a script, a network
/// command or a computer player, and applied by the resolver. <see cref="Player"/> is the side
/// that gives it (1 in a single-player battle; 1 or 2 in a two-player one).
/// </summary>
public readonly record struct Order(OrderKind Kind, int Player, int Unit, Vector3 Point, UiRect Area)
{
    public static Order Deploy(int unit, int player = 1) => new(OrderKind.Deploy, player, unit, default, default);

    public static Order DeployAt(int unit, Vector3 point, int player = 1) => new(OrderKind.DeployAt, player, unit, point, default);

    public static Order SelectionMode(int player = 1) => new(OrderKind.SelectionMode, player, 0, default, default);

    public static Order SelectArea(UiRect area, int player = 1) => new(OrderKind.SelectArea, player, 0, default, area);

    public static Order ClearSelection(int player = 1) => new(OrderKind.ClearSelection, player, 0, default, default);

    public static Order Move(Vector3 point, int player = 1) => new(OrderKind.Move, player, 0, point, default);

    public static Order ArmBomb(int player = 1) => new(OrderKind.ArmBomb, player, 0, default, default);

    public static Order DisarmBomb(int player = 1) => new(OrderKind.DisarmBomb, player, 0, default, default);

    public static Order Bomb(Vector3 point, int player = 1) => new(OrderKind.Bomb, player, 0, point, default);

    public static Order Surrender(int player = 1) => new(OrderKind.Surrender, player, 0, default, default);

    public static Order Speed(int speed, int player = 1) => new(OrderKind.Speed, player, speed, default, default);

    public static Order Pause(int player = 1) => new(OrderKind.Pause, player, 0, default, default);
}
