using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>A player's command post's deployments: a soldier asked for, checked by the host and spawned for its owner on every device.</summary>
public sealed partial class CharacterManagerMultiplayer
{
    // ---------------------------------------------------------------- deployment

    /// <summary>
    /// Deploys a soldier: on player 2's device as <see cref="CmdSpawnUnit"/>; on the host at once,
    /// owned by player 1, with the side of player 2 only for a player 2 wizard's skeleton.
    /// </summary>
    public void SpawnUnit(Vector3 position, GameObject? unit, bool skeleton, bool blue)
    {
        if (!host)
        {
            CmdSpawnUnit(position, selectedUnit, unit);
            return;
        }
        var template = unit ?? TroopTemplate(selectedUnit);
        if (template is null)
            return;
        bool player2 = skeleton && blue;
        SpawnSoldier(template, position, NetworkSession.HostConnection, player2);
    }

    /// <summary>
    /// Host, on its copy of player 2's player object: player 2's deployment. The client is outside
    /// input: only a roster template counts (anything else falls back on the index), the point must
    /// be a real point of the battle ground on player 2's own half, and player 2's purse, kept here,
    /// must cover the price. The command becomes player 2's deploy order, as a press of the host's own makes.
    /// </summary>
    public void OnCmdSpawnUnit(Vector3 position, int unit, GameObject? template)
    {
        int troop = template is null ? -1 : RosterIndexOf(template);
        if (troop < 0)
            troop = unit;
        if (troop < 0 || troop >= troops.Count || troops[troop].deployableTroops is null)
        {
            HostChecks.Refuse(this, "CmdSpawnUnit: a unit type outside the roster");
            return;
        }
        Give(Order.DeployAt(troop, position, 2));
    }

    private bool HostDeploysForPlayer2(int troop, Vector3 position)
    {
        if (troop < 0 || troop >= troops.Count || troops[troop].deployableTroops is null)
        {
            HostChecks.Refuse(this, "CmdSpawnUnit: a unit type outside the roster");
            return false;
        }
        if (HostChecks.GroundPoint(World, position) is not { } ground)
        {
            HostChecks.Refuse(this, "CmdSpawnUnit: a point off the battle ground");
            return false;
        }
        position = ground;
        if (ownHalfOnly && HalfRule(true, transform.position.X, position.X) != HalfVerdict.Deploys)
        {
            HostChecks.Refuse(this, "CmdSpawnUnit: a point outside the player's own half");
            return false;
        }
        int price = troops[troop].troopCosts;
        if (gold < price)
        {
            HostChecks.Refuse(this, "CmdSpawnUnit: more than the player's gold pays for");
            return false;
        }
        gold -= price;
        SpawnSoldier(troops[troop].deployableTroops!, position, netIdentity!.ownerConnection, player2: true);
        return true;
    }

    private void SpawnSoldier(GameObject template, Vector3 position, int owner, bool player2)
    {
        var session = Network;
        if (session is null || !session.IsHost)
            return;
        // A soldier stands on the ground, never above or under the field.
        position = HostChecks.GroundPoint(World, position) ?? position;
        var soldier = Instantiate(template, position, template.transform.LocalRotation);
        session.Spawn(soldier, owner);
        if (player2)
            RpcAddTags(soldier, Tags.Player2Unit, Tags.Player1Unit, Tags.Player1Castle, Color.blue);
        else
            RpcAddTags(soldier, Tags.Player1Unit, Tags.Player2Unit, Tags.Player2Castle, Color.red);
        if (newUnitEffect is not null && newUnitEffect.GetComponent<NetworkIdentity>() is { templateId: >= 0 })
            session.Spawn(Instantiate(newUnitEffect, position, Quaternion.Identity));
    }

    private GameObject? TroopTemplate(int unit) => unit >= 0 && unit < troops.Count ? troops[unit].deployableTroops : null;

    private int RosterIndexOf(GameObject template)
    {
        for (int i = 0; i < troops.Count; i++)
            if (troops[i].deployableTroops == template)
                return i;
        return -1;
    }

    /// <summary>Every client: the soldier's side arrives.</summary>
    public void OnRpcAddTags(GameObject? newTroop, string tag, string attackTag, string attackCastleTag, Color color)
    {
        // Only the sides' own tags: a name off the wire would become a tag list of its own.
        if (newTroop.Missing() || !IsSideTag(tag) || !IsSideTag(attackTag) || attackCastleTag is not (Tags.Player1Castle or Tags.Player2Castle))
            return;
        newTroop!.tag = tag;
        var soldier = newTroop.GetComponentInChildren<CharacterMultiplayer>();
        if (soldier is null)
            return;
        soldier.attackTag = attackTag;
        soldier.attackCastleTag = attackCastleTag;
        soldier.ColourHealthBar(color);
    }

    private static bool IsSideTag(string tag) => tag is Tags.Player1Unit or Tags.Player2Unit;
}
