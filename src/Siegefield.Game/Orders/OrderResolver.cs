namespace Siegefield.Game.Orders;

/// <summary>
/// Applies orders: each kind to the command post's rule for it. Every order of a battle, the
/// player's, the joining player's and the computer's alike, comes through here, at the moment it
/// is given, so an order takes effect in the frame (and at the point of the frame) it is given in.
/// </summary>
public static class OrderResolver
{
    /// <summary>Applies <paramref name="order"/> to <paramref name="post"/>; true when the post carried it out.</summary>
    public static bool Apply(in Order order, ICommandPost post)
    {
        switch (order.Kind)
        {
            case OrderKind.Deploy:
                post.Choose(order.Unit);
                return true;
            case OrderKind.DeployAt:
                return post.DeployAt(order.Unit, order.Point);
            case OrderKind.SelectionMode:
                post.ToggleSelectionMode();
                return true;
            case OrderKind.SelectArea:
                post.SelectArea(order.Area);
                return true;
            case OrderKind.ClearSelection:
                post.ClearSelection();
                return true;
            case OrderKind.Move:
                return post.Move(order.Point);
            case OrderKind.ArmBomb:
                post.ArmBomb();
                return true;
            case OrderKind.DisarmBomb:
                post.DisarmBomb();
                return true;
            case OrderKind.Bomb:
                return post.DropBomb(order.Point);
            case OrderKind.Surrender:
                post.Surrender();
                return true;
            case OrderKind.Speed:
                post.Speed(order.Unit);
                return true;
            case OrderKind.Pause:
                post.Pause();
                return true;
            default:
                return false;
        }
    }
}
