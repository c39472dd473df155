using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// A player's command post in a two-player battle, on the player object. This file holds its
/// messages (deployment, kills, the bomb, the soldiers' sides) and the deployment itself; gold,
/// the roster, selection and the bomb's loading come with the two-player battle. Until then a
/// press on the battle ground deploys the chosen unit type there, free, and "space" selects all of
/// this player's soldiers, so that the session can be played end to end.
/// </summary>
public sealed class CharacterManagerMultiplayer : NetworkBehaviour
{
    public static readonly int CmdSpawnUnitId;
    public static readonly int CmdEnemyUnitKilledId;
    public static readonly int CmdSpawnExplosionId;
    public static readonly int RpcAddTagsId;
    public static readonly int RpcEnemyUnitKilledId;

    /// <summary>The order marker "target", shared by both instances on a device.</summary>
    public static GameObject? target;

    public static bool selectionMode;

    static CharacterManagerMultiplayer()
    {
        CmdSpawnUnitId = -1522095447;
        CmdEnemyUnitKilledId = -1824125869;
        CmdSpawnExplosionId = 607277328;
        RpcAddTagsId = -114572978;
        RpcEnemyUnitKilledId = 1211957693;
        var cls = typeof(CharacterManagerMultiplayer);
        NetworkMessages.RegisterCommand(cls, CmdSpawnUnitId, nameof(CmdSpawnUnit), ReceiveCmdSpawnUnit);
        NetworkMessages.RegisterCommand(cls, CmdEnemyUnitKilledId, nameof(CmdEnemyUnitKilled), ReceiveCmdEnemyUnitKilled);
        NetworkMessages.RegisterCommand(cls, CmdSpawnExplosionId, nameof(CmdSpawnExplosion), ReceiveCmdSpawnExplosion);
        NetworkMessages.RegisterClientCall(cls, RpcAddTagsId, nameof(RpcAddTags), ReceiveRpcAddTags);
        NetworkMessages.RegisterClientCall(cls, RpcEnemyUnitKilledId, nameof(RpcEnemyUnitKilled), ReceiveRpcEnemyUnitKilled);
        NetworkMessages.RegisterClass(nameof(CharacterManagerMultiplayer));
    }

    public GameObject? newUnitEffect;
    public float BombRange;
    public GameObject? bombExplosion;
    public GameObject? killLabel;
    public List<Troop> troops = new();

    /// <summary>True only on the host's own player object on the host.</summary>
    public bool host;
    public int player1kills;
    public int player2kills;

    [NonSerialized] private int selectedUnit;
    [NonSerialized] private GameObject? killList;
    [NonSerialized] private readonly List<GameObject> allies = new();

    public int SelectedUnit => selectedUnit;

    protected override void OnStart()
    {
        killList = Find("Kills list");
        if (isLocalPlayer)
        {
            // The order marker shows only where a move order points.
            target = Find(Names.Target) ?? target;
            target?.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (!isLocalPlayer || Network is not { IsClientActive: true } session || session.PlayersPresent < 2)
            return;
        if (Input.GetMouseButtonDown(0)
            && World.Service<UiEvents>()?.IsPointerOverWidget() != true
            && World.Physics.RaycastFromScreen(Input.mousePosition, out var hit)
            && hit.gameObject.CompareTag(Tags.BattleGround))
            SpawnUnit(hit.point, null, skeleton: false, blue: false);
        if (Input.GetKeyDown("space"))
        {
            World.FindAllWithTag(host ? Tags.Player1Unit : Tags.Player2Unit, allies);
            foreach (var ally in allies)
                if (ally.GetComponent<CharacterMultiplayer>() is { } soldier)
                    soldier.selected = true;
        }
    }

    public void selectUnit(int unit) => selectedUnit = unit;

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

    /// <summary>Host, on its copy of player 2's player object: player 2's deployment.</summary>
    public void OnCmdSpawnUnit(Vector3 position, int unit, GameObject? template)
    {
        // The client is outside input: only a roster template counts, anything else falls back on the index.
        if (template is null || !IsRosterTemplate(template))
            template = TroopTemplate(unit);
        if (template is null)
            return;
        SpawnSoldier(template, position, netIdentity!.ownerConnection, player2: true);
    }

    private void SpawnSoldier(GameObject template, Vector3 position, int owner, bool player2)
    {
        var session = Network;
        if (session is null || !session.IsHost)
            return;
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

    private bool IsRosterTemplate(GameObject template)
    {
        foreach (var t in troops)
            if (t.deployableTroops == template)
                return true;
        return false;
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

    // ---------------------------------------------------------------- kills

    /// <summary>A dying soldier reports its death here, on the host's own player object.</summary>
    public void enemyUnitKilled(string tag, string unitType)
    {
        if (host)
            RpcEnemyUnitKilled(tag, unitType);
        else
            CmdEnemyUnitKilled(tag, unitType);
    }

    public void OnCmdEnemyUnitKilled(string tag, string unitType)
    {
        // Deaths are the host's to decide: a client's report changes no count. Only the host's own
        // soldiers report, and they call the client call directly.
    }

    /// <summary>Every client, on its copy of the host's player object.</summary>
    public void OnRpcEnemyUnitKilled(string tag, string unitType)
    {
        if (tag == Tags.Player1Unit)
        {
            if (!host)
                enemyKilled(unitType);
            player2kills++;
        }
        else if (tag == Tags.Player2Unit)
        {
            if (host)
                enemyKilled(unitType);
            player1kills++;
        }
    }

    private void enemyKilled(string unitType)
    {
        if (killLabel is null || killList.Missing())
            return;
        var label = Instantiate(killLabel);
        label.transform.SetParent(killList!.transform, keepWorldPlacement: false);
        var text = label.GetComponentInChildren<Text>();
        if (text is not null)
            text.text = "ENEMY " + unitType.ToUpperInvariant() + " KILLED";
    }

    /// <summary>Host: player 2's bomb. The bomb's loading and its blast come with the two-player battle; until then a request does nothing.</summary>
    public void OnCmdSpawnExplosion(Vector3 position)
    {
    }

    // ---------------------------------------------------------------- sending steps

    public void CmdSpawnUnit(Vector3 position, int unit, GameObject? template)
    {
        switch (RouteCommand(nameof(CmdSpawnUnit)))
        {
            case CommandRoute.RunHere:
                OnCmdSpawnUnit(position, unit, template);
                return;
            case CommandRoute.Send:
                var w = BeginMessage(MessageKind.Command, CmdSpawnUnitId);
                w.WriteVector3(position);
                w.WriteInt32(unit);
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
        if (!BeginClientCall(RpcAddTagsId, nameof(RpcAddTags), out var w))
            return;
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
