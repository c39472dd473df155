using System.Numerics;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Orders;

/// <summary>
/// A side's command post as the resolver sees it: the rules each order kind runs (the purse, the
/// army limit, the half of the field, the bomb's load). The single-player post, the two-player
/// post, the battle's clock and the single-player opponent's waves each carry their own battle's rules; a kind a post
/// has no rule for does nothing. What answers true was carried out.
/// </summary>
public interface ICommandPost
{
    void Choose(int unit)
    {
    }

    bool DeployAt(int unit, Vector3 point) => false;

    void ToggleSelectionMode()
    {
    }

    void SelectArea(UiRect area)
    {
    }

    void ClearSelection()
    {
    }

    bool Move(Vector3 point) => false;

    void ArmBomb()
    {
    }

    void DisarmBomb()
    {
    }

    bool DropBomb(Vector3 point) => false;

    void Surrender()
    {
    }

    void Speed(int speed)
    {
    }

    void Pause()
    {
    }
}
