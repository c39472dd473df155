using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// A player's command post as the host holds it, for a device that comes back after a drop or
/// watches: the purse, the bomb's load and, on the host's player object, both kill counts.
/// </summary>
public sealed partial class CharacterManagerMultiplayer
{
    public override void OnWriteFullState(NetWriter writer)
    {
        writer.WriteFloat(gold);
        writer.WriteFloat(bombProgress);
        writer.WriteInt32(player1kills);
        writer.WriteInt32(player2kills);
    }

    public override void OnReadFullState(ref NetReader reader)
    {
        float purse = reader.ReadFloat(), load = reader.ReadFloat();
        int kills1 = reader.ReadInt32(), kills2 = reader.ReadInt32();
        if (reader.Failed || !float.IsFinite(purse) || !float.IsFinite(load) || kills1 < 0 || kills2 < 0)
        {
            reader.Fail();
            return;
        }
        gold = Math.Max(0f, purse);
        bombProgress = Math.Clamp(load, 0f, 1f);
        player1kills = kills1;
        player2kills = kills2;
    }
}

/// <summary>
/// A soldier as the host holds it, for a device that comes back after a drop or watches: its
/// health, its side, what it walks to and what it fights.
/// </summary>
public sealed partial class CharacterMultiplayer
{
    public override void OnWriteFullState(NetWriter writer)
    {
        writer.WriteFloat(lives);
        writer.WriteByte((byte)(tag == Tags.Player1Unit ? PlayerSide.Player1 : tag == Tags.Player2Unit ? PlayerSide.Player2 : PlayerSide.None));
        writer.WriteInt32((int)destination);
        writer.WriteNetId(currentTarget.Present() ? currentTarget!.gameObject.GetComponent<NetworkIdentity>()?.netId ?? 0 : 0);
        writer.WriteVector3(castleAttackPosition);
        // -1: no castle part yet.
        writer.WriteInt32(castle.Present() && castle!.GetComponent<Battle.Castle>() is { number: > 0 } part ? part.number : -1);
    }

    public override void OnReadFullState(ref NetReader reader)
    {
        float health = reader.ReadFloat();
        var side = (PlayerSide)reader.ReadByte();
        int code = reader.ReadInt32();
        uint targetId = reader.ReadNetId();
        var attackPosition = reader.ReadVector3();
        int castleNumber = reader.ReadInt32();
        if (reader.Failed || !float.IsFinite(health) || side > PlayerSide.Player2 || code is < (int)Destination.None or > (int)Destination.StrikeCastle
            || !float.IsFinite(attackPosition.X) || !float.IsFinite(attackPosition.Y) || !float.IsFinite(attackPosition.Z))
        {
            reader.Fail();
            return;
        }
        lives = health;
        if (side != PlayerSide.None)
        {
            bool first = side == PlayerSide.Player1;
            gameObject.tag = first ? Tags.Player1Unit : Tags.Player2Unit;
            attackTag = first ? Tags.Player2Unit : Tags.Player1Unit;
            attackCastleTag = first ? Tags.Player2Castle : Tags.Player1Castle;
            ColourHealthBar(first ? Color.red : Color.blue);
        }
        destination = (Destination)code;
        currentTarget = targetId != 0 ? Network?.FindObject(targetId)?.transform : null;
        castle = null;
        if (castleNumber >= 0)
            OnRpcSetClosestCastle(attackPosition, castleNumber);
        else
            castleAttackPosition = attackPosition;
    }
}
