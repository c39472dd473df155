using System.Globalization;
using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The soldier of a two-player battle. The host decides and tells every device with client calls
/// and three synchronised variables; every device moves and animates its copy from them. This
/// file holds the soldier's messages, its synchronised state and the actions they run; its own
/// fighting comes with the two-player battle.
/// </summary>
public sealed class CharacterMultiplayer : NetworkBehaviour
{
    public const ulong ClickedPositionBit = 1;
    public const ulong CurrentTargetPositionBit = 2;
    public const ulong GoingToClickedPosBit = 4;

    public static readonly int CmdGoToClickedPositionId;
    public static readonly int RpcSetClosestCastleId;
    public static readonly int RpcSetCurrentTargetId;
    public static readonly int RpcChangeDestinationId;
    public static readonly int RpcSetAnimationId;
    public static readonly int RpcResumeAgentId;

    static CharacterMultiplayer()
    {
        CmdGoToClickedPositionId = -21025828;
        RpcSetClosestCastleId = 2021417014;
        RpcSetCurrentTargetId = -1648643089;
        RpcChangeDestinationId = 436276823;
        RpcSetAnimationId = -2080244343;
        RpcResumeAgentId = -537048655;
        var cls = typeof(CharacterMultiplayer);
        NetworkMessages.RegisterCommand(cls, CmdGoToClickedPositionId, nameof(CmdGoToClickedPosition), ReceiveCmdGoToClickedPosition);
        NetworkMessages.RegisterClientCall(cls, RpcSetClosestCastleId, nameof(RpcSetClosestCastle), ReceiveRpcSetClosestCastle);
        NetworkMessages.RegisterClientCall(cls, RpcSetCurrentTargetId, nameof(RpcSetCurrentTarget), ReceiveRpcSetCurrentTarget);
        NetworkMessages.RegisterClientCall(cls, RpcChangeDestinationId, nameof(RpcChangeDestination), ReceiveRpcChangeDestination);
        NetworkMessages.RegisterClientCall(cls, RpcSetAnimationId, nameof(RpcSetAnimation), ReceiveRpcSetAnimation);
        NetworkMessages.RegisterClientCall(cls, RpcResumeAgentId, nameof(RpcResumeAgent), ReceiveRpcResumeAgent);
        NetworkMessages.RegisterClass(nameof(CharacterMultiplayer));
    }

    public float lives;
    public float damage;
    public float minAttackDistance;
    public float castleStoppingDistance;
    public GameObject? dieParticles;
    public string unitType = "";
    public GameObject? healthBarFill;
    public bool wizard;
    public GameObject? skeleton;
    public int skeletonAmount;
    public float newSkeletonsWaitTime;
    public string attackTag = Tags.Untagged;
    public string attackCastleTag = Tags.Untagged;
    public bool selected;
    [NonSerialized] public Transform? currentTarget;
    [NonSerialized] public Vector3 castleAttackPosition;
    [NonSerialized] public int destination;

    [NonSerialized] private NavAgent? agent;
    [NonSerialized] private float defaultStoppingDistance;
    [NonSerialized] private GameObject? castle;
    [NonSerialized] private readonly List<Animator> animators = new();

    [NonSerialized] private Vector3 syncClickedPosition;
    [NonSerialized] private Vector3 syncCurrentTargetPosition;
    [NonSerialized] private bool syncGoingToClickedPos;

    /// <summary>Point of the current move order (synchronised, bit 1).</summary>
    public Vector3 clickedPosition
    {
        get => syncClickedPosition;
        set => SetSyncVar(ref syncClickedPosition, value, ClickedPositionBit);
    }

    /// <summary>The target's position as the host last saw it (synchronised, bit 2).</summary>
    public Vector3 currentTargetPosition
    {
        get => syncCurrentTargetPosition;
        set => SetSyncVar(ref syncCurrentTargetPosition, value, CurrentTargetPositionBit);
    }

    /// <summary>True while the soldier obeys a move order (synchronised, bit 4).</summary>
    public bool goingToClickedPos
    {
        get => syncGoingToClickedPos;
        set => SetSyncVar(ref syncGoingToClickedPos, value, GoingToClickedPosBit);
    }

    /// <summary>The castle part this soldier attacks, as the last castle message named it.</summary>
    public GameObject? Castle => castle.Missing() ? null : castle;

    protected override void OnStart()
    {
        selected = false;
        goingToClickedPos = false;
        agent = GetComponent<NavAgent>();
        if (agent is not null)
            defaultStoppingDistance = agent.stoppingDistance;
    }

    protected override void OnUpdate() => checkForClickedPosition();

    // ---------------------------------------------------------------- synchronised state

    public override bool OnSerialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteVector3(syncClickedPosition);
            writer.WriteVector3(syncCurrentTargetPosition);
            writer.WriteBool(syncGoingToClickedPos);
            return true;
        }
        // The mask goes first, once, then the changed variables in bit order.
        uint mask = (uint)(syncDirtyBits & (ClickedPositionBit | CurrentTargetPositionBit | GoingToClickedPosBit));
        writer.WriteCompactUInt32(mask);
        if ((mask & ClickedPositionBit) != 0)
            writer.WriteVector3(syncClickedPosition);
        if ((mask & CurrentTargetPositionBit) != 0)
            writer.WriteVector3(syncCurrentTargetPosition);
        if ((mask & GoingToClickedPosBit) != 0)
            writer.WriteBool(syncGoingToClickedPos);
        return mask != 0;
    }

    public override void OnDeserialize(ref NetReader reader, bool initialState)
    {
        if (initialState)
        {
            var clicked = reader.ReadVector3();
            var chase = reader.ReadVector3();
            bool going = reader.ReadBool();
            if (reader.Failed)
                return;
            syncClickedPosition = clicked;
            syncCurrentTargetPosition = chase;
            syncGoingToClickedPos = going;
            return;
        }
        uint mask = reader.ReadCompactUInt32();
        if (mask > 7)
            reader.Fail();
        if (reader.Failed)
            return;
        if ((mask & ClickedPositionBit) != 0)
        {
            var v = reader.ReadVector3();
            if (!reader.Failed)
                syncClickedPosition = v;
        }
        if ((mask & CurrentTargetPositionBit) != 0)
        {
            var v = reader.ReadVector3();
            if (!reader.Failed)
                syncCurrentTargetPosition = v;
        }
        if ((mask & GoingToClickedPosBit) != 0)
        {
            bool b = reader.ReadBool();
            if (!reader.Failed)
                syncGoingToClickedPos = b;
        }
    }

    // ---------------------------------------------------------------- move orders

    /// <summary>A right click on the battle ground sends a selected soldier there.</summary>
    public void checkForClickedPosition()
    {
        if (!selected || !Input.GetMouseButtonDown(1) || Find(Names.Mobile).Present())
            return;
        if (!World.Physics.RaycastFromScreen(Input.mousePosition, out var hit) || !hit.gameObject.CompareTag(Tags.BattleGround))
            return;
        var marker = CharacterManagerMultiplayer.target;
        if (marker.Present())
        {
            marker!.transform.position = hit.point;
            marker.SetActive(true);
        }
        if (isServer)
            goToClickedPosition(hit.point);
        else
            CmdGoToClickedPosition(hit.point);
    }

    /// <summary>Host: start a move order.</summary>
    public void goToClickedPosition(Vector3 position)
    {
        goingToClickedPos = true;
        clickedPosition = position;
        RpcChangeDestination(3);
        if (GetComponent<archer>() is not null && agent is not null)
            agent.stoppingDistance = 2.0f;
        if (OwnAnimator()?.GetBool(AnimParams.Attacking) == true)
            RpcSetAnimation(AnimParams.Attacking, false);
    }

    // ---------------------------------------------------------------- sending steps

    public void CmdGoToClickedPosition(Vector3 position)
    {
        switch (RouteCommand(nameof(CmdGoToClickedPosition)))
        {
            case CommandRoute.RunHere:
                OnCmdGoToClickedPosition(position);
                return;
            case CommandRoute.Send:
                BeginMessage(MessageKind.Command, CmdGoToClickedPositionId).WriteVector3(position);
                SendCommand(nameof(CmdGoToClickedPosition));
                return;
        }
    }

    public void RpcSetClosestCastle(Vector3 attackPosition, int castleId)
    {
        if (!BeginClientCall(RpcSetClosestCastleId, nameof(RpcSetClosestCastle), out var w))
            return;
        w.WriteVector3(attackPosition);
        w.WriteInt32(castleId);
        SendClientCall();
    }

    public void RpcSetCurrentTarget(uint targetNetId)
    {
        if (!BeginClientCall(RpcSetCurrentTargetId, nameof(RpcSetCurrentTarget), out var w))
            return;
        w.WriteNetId(targetNetId);
        SendClientCall();
    }

    public void RpcChangeDestination(int newDestination)
    {
        if (!BeginClientCall(RpcChangeDestinationId, nameof(RpcChangeDestination), out var w))
            return;
        w.WriteInt32(newDestination);
        SendClientCall();
    }

    public void RpcSetAnimation(string animation, bool state)
    {
        if (!BeginClientCall(RpcSetAnimationId, nameof(RpcSetAnimation), out var w))
            return;
        w.WriteString(animation);
        w.WriteBool(state);
        SendClientCall();
    }

    public void RpcResumeAgent()
    {
        if (!BeginClientCall(RpcResumeAgentId, nameof(RpcResumeAgent), out _))
            return;
        SendClientCall();
    }

    // ---------------------------------------------------------------- receiving steps and actions

    private static void ReceiveCmdGoToClickedPosition(NetworkBehaviour target, ref NetReader r)
    {
        var position = r.ReadVector3();
        if (r.End())
            ((CharacterMultiplayer)target).OnCmdGoToClickedPosition(position);
    }

    private static void ReceiveRpcSetClosestCastle(NetworkBehaviour target, ref NetReader r)
    {
        var attackPosition = r.ReadVector3();
        int castleId = r.ReadInt32();
        if (r.End())
            ((CharacterMultiplayer)target).OnRpcSetClosestCastle(attackPosition, castleId);
    }

    private static void ReceiveRpcSetCurrentTarget(NetworkBehaviour target, ref NetReader r)
    {
        uint id = r.ReadNetId();
        if (r.End())
            ((CharacterMultiplayer)target).OnRpcSetCurrentTarget(id);
    }

    private static void ReceiveRpcChangeDestination(NetworkBehaviour target, ref NetReader r)
    {
        int code = r.ReadInt32();
        if (r.End())
            ((CharacterMultiplayer)target).OnRpcChangeDestination(code);
    }

    private static void ReceiveRpcSetAnimation(NetworkBehaviour target, ref NetReader r)
    {
        var animation = r.ReadString();
        bool state = r.ReadBool();
        if (r.End())
            ((CharacterMultiplayer)target).OnRpcSetAnimation(animation, state);
    }

    private static void ReceiveRpcResumeAgent(NetworkBehaviour target, ref NetReader r)
    {
        if (r.End())
            ((CharacterMultiplayer)target).OnRpcResumeAgent();
    }

    public void OnCmdGoToClickedPosition(Vector3 position) => goToClickedPosition(position);

    // Shared by every soldier: client calls are handled one at a time on the main thread.
    private static readonly List<GameObject> CastlePartsScratch = new();

    public void OnRpcSetClosestCastle(Vector3 attackPosition, int castleId)
    {
        castleAttackPosition = attackPosition;
        string castleTag = tag == Tags.Player1Unit ? Tags.Player2Castle : tag == Tags.Player2Unit ? Tags.Player1Castle : "";
        if (castleTag.Length == 0)
            return;
        // Castle parts are named with the id in decimal; written on the stack, the id costs no garbage.
        Span<char> decimalId = stackalloc char[11];
        castleId.TryFormat(decimalId, out int length, default, CultureInfo.InvariantCulture);
        decimalId = decimalId[..length];
        var parts = CastlePartsScratch;
        World.FindAllWithTag(castleTag, parts);
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].name.AsSpan().SequenceEqual(decimalId))
                castle = parts[i];
        parts.Clear();
    }

    public void OnRpcSetCurrentTarget(uint targetNetId)
    {
        var found = Network?.FindObject(targetNetId);
        if (found is not null)
            currentTarget = found.transform;
    }

    public void OnRpcChangeDestination(int newDestination)
    {
        if (newDestination != 0)
            destination = newDestination;
        if (agent is not null)
            agent.isStopped = false;
    }

    public void OnRpcSetAnimation(string animation, bool state)
    {
        // Only the soldiers' own parameters: an animator keeps every name it is given, so names
        // off the wire would grow every soldier's animators without end.
        if (animation is AnimParams.Attacking or AnimParams.Spawning)
            AnimatorSetBool(animation, state);
    }

    public void OnRpcResumeAgent()
    {
        goingToClickedPos = false;
        if (agent is not null)
        {
            agent.stoppingDistance = defaultStoppingDistance;
            agent.isStopped = false;
        }
    }

    /// <summary>Sets the parameter on every animation controller of the soldier and below it.</summary>
    public void AnimatorSetBool(string animation, bool state)
    {
        animators.Clear();
        gameObject.GetComponentsInChildren(animators);
        foreach (var a in animators)
            a.SetBool(animation, state);
    }

    private Animator? OwnAnimator() => GetComponent<Animator>();

    /// <summary>Colours the health bar: red for player 1, blue for player 2.</summary>
    internal void ColourHealthBar(Color color)
    {
        var image = healthBarFill?.GetComponent<Image>();
        if (image is not null)
            image.color = color;
        // A bar drawn in the field rather than on a canvas shows the side too.
        var mesh = healthBarFill?.GetComponent<Engine.Rendering.MeshRenderer>();
        if (mesh is not null)
            mesh.color = color;
    }
}
