using System.Numerics;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Orders;

/// <summary>
/// A player's command post as the resolver sees it: the rules each order kind runs (the purse,
/// the army limit, the half of the field, the bomb's load). The single-player and the two-player
/// post each carry their own battle's rules; what answers true was carried out.
/// </summary>
public interface ICommandPost
{
    void Choose(int unit);

    bool DeployAt(int unit, Vector3 point);

    void ToggleSelectionMode();

    void SelectArea(UiRect area);

    void ClearSelection();

    bool Move(Vector3 point);

    void ArmBomb();

    void DisarmBomb();

    bool DropBomb(Vector3 point);

    void Surrender();
}
