/*
 * Carries the command post's calls between devices in matched pairs: a sending method writes the
 * arguments, and the receiver registered under the same id reads them back and passes them to the
 * On... method that does the work. Commands go to the host, or straight to the handler when
 * RouteCommand says to run here; client calls go out from the host to the devices. Fields are told
 * apart by position alone, so a writer and its receiver must change together, in the same order
 * and types.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;

namespace Siegefield.Game.Multiplayer;

/// <summary>A player's command post's messages: the commands it sends the host and the client calls the host sends every device, written and read.</summary>
public sealed partial class CharacterManagerMultiplayer
{
    // ---------------------------------------------------------------- sending steps

    public void CmdSpawnUnit(Vector3 position, int unit, GameObject? template)
    {
        // A route that is neither case falls out of the switch, and the request is dropped without
        // a message.
        switch (RouteCommand(nameof(CmdSpawnUnit)))
        {
            case CommandRoute.RunHere:
                OnCmdSpawnUnit(position, unit, template);
                return;
            case CommandRoute.Send:
                var w = BeginMessage(MessageKind.Command, CmdSpawnUnitId);
                w.WriteVector3(position);
                w.WriteInt32(unit);
                // DeployAt leads here with a null template, so the index decides: null with unit 2
                // makes the handler take troops[2].
                w.WriteObject(template);
                SendCommand(nameof(CmdSpawnUnit));
                return;
        }
    }

    public void CmdEnemyUnitKilled(string tag, string unitType)
    {
        switch (RouteCommand(nameof(CmdEnemyUnitKilled)))
        {
            case CommandRoute.RunHere:
                // The handler refuses the report and changes no count, whichever route leads to
                // it.
                OnCmdEnemyUnitKilled(tag, unitType);
                return;
            case CommandRoute.Send:
                var w = BeginMessage(MessageKind.Command, CmdEnemyUnitKilledId);
                w.WriteString(tag);
                w.WriteString(unitType);
                SendCommand(nameof(CmdEnemyUnitKilled));
                return;
        }
    }

    public void CmdSpawnExplosion(Vector3 position)
    {
        switch (RouteCommand(nameof(CmdSpawnExplosion)))
        {
            case CommandRoute.RunHere:
                OnCmdSpawnExplosion(position);
                return;
            case CommandRoute.Send:
                BeginMessage(MessageKind.Command, CmdSpawnExplosionId).WriteVector3(position);
                SendCommand(nameof(CmdSpawnExplosion));
                return;
        }
    }

    public void RpcAddTags(GameObject? newTroop, string tag, string attackTag, string attackCastleTag, Color color)
    {
        // On false nothing has been written, so SendClientCall must not be reached.
        if (!BeginClientCall(RpcAddTagsId, nameof(RpcAddTags), out var w))
            return;
        // SpawnSoldier spawns the soldier before this call; a device that finds no object for the
        // reference leaves the tags alone.
        w.WriteObject(newTroop);
        w.WriteString(tag);
        w.WriteString(attackTag);
        w.WriteString(attackCastleTag);
        w.WriteColor(color);
        SendClientCall();
    }

    public void RpcEnemyUnitKilled(string tag, string unitType)
    {
        if (!BeginClientCall(RpcEnemyUnitKilledId, nameof(RpcEnemyUnitKilled), out var w))
            return;
        // The tag is the fallen soldier's side: Tags.Player1Unit raises player2kills.
        w.WriteString(tag);
        w.WriteString(unitType);
        SendClientCall();
    }

    // ---------------------------------------------------------------- receiving steps

    private static void ReceiveCmdSpawnUnit(NetworkBehaviour target, ref NetReader r)
    {
        var position = r.ReadVector3();
        int unit = r.ReadInt32();
        var template = r.ReadObject();
        // The handler waits until all three fields are read and End returns true, so a message End
        // turns down deploys nothing.
        if (r.End())
            ((CharacterManagerMultiplayer)target).OnCmdSpawnUnit(position, unit, template);
    }

    private static void ReceiveCmdEnemyUnitKilled(NetworkBehaviour target, ref NetReader r)
    {
        var tag = r.ReadString();
        var unitType = r.ReadString();
        if (r.End())
            ((CharacterManagerMultiplayer)target).OnCmdEnemyUnitKilled(tag, unitType);
    }

    private static void ReceiveCmdSpawnExplosion(NetworkBehaviour target, ref NetReader r)
    {
        var position = r.ReadVector3();
        // The position is still unchecked here; the bomb order it becomes tests load and ground
        // before anything explodes.
        if (r.End())
            ((CharacterManagerMultiplayer)target).OnCmdSpawnExplosion(position);
    }

    private static void ReceiveRpcAddTags(NetworkBehaviour target, ref NetReader r)
    {
        var newTroop = r.ReadObject();
        var tag = r.ReadString();
        var attackTag = r.ReadString();
        var attackCastleTag = r.ReadString();
        var color = r.ReadColor();
        // OnRpcAddTags compares these strings with the known side and castle tags before using
        // them.
        if (r.End())
            ((CharacterManagerMultiplayer)target).OnRpcAddTags(newTroop, tag, attackTag, attackCastleTag, color);
    }

    private static void ReceiveRpcEnemyUnitKilled(NetworkBehaviour target, ref NetReader r)
    {
        var tag = r.ReadString();
        var unitType = r.ReadString();
        if (r.End())
            ((CharacterManagerMultiplayer)target).OnRpcEnemyUnitKilled(tag, unitType);
    }
}
