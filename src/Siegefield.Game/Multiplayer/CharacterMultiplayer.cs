using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Networking;
using Siegefield.Engine.Physics;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The soldier of a two-player battle. It fights by the rules every soldier fights by: the
/// soldiers' target search, <see cref="SoldierRules"/>, the wizard's <see cref="Summoning"/> and the
/// archer's throw. What it adds is who decides and how the devices hear of it: the host decides and
/// tells every device with client calls (the <see cref="Destination"/> among them) and three
/// synchronised variables; every device moves and animates its copy from them.
/// </summary>
public sealed partial class CharacterMultiplayer : NetworkBehaviour, ICommandPost, ISummoner
{
    /// <summary>
    /// Each flag is its own power of two, so several changes fit in one mask. Together they make 1
    /// + 2 + 4 = 7, the highest mask OnDeserialize accepts; a fourth variable needs bit 8 and a
    /// higher limit there.
    /// </summary>
    public const ulong ClickedPositionBit = 1;
    public const ulong CurrentTargetPositionBit = 2;
    public const ulong GoingToClickedPosBit = 4;

    /// <summary>
    /// Each id pairs a sending method with its Receive method. Both devices must hold the same
    /// numbers, or a message would not find its action on the other side.
    /// </summary>
    public static readonly int CmdGoToClickedPositionId;
    public static readonly int RpcSetClosestCastleId;
    public static readonly int RpcSetCurrentTargetId;
    public static readonly int RpcChangeDestinationId;
    public static readonly int RpcSetAnimationId;
    public static readonly int RpcResumeAgentId;

    /// <summary>
    /// Runs once, before the first soldier is made or a static member is used. The ids must be set
    /// before the Register calls, which take them by value; moved below, each would register as 0.
    /// </summary>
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
    [NonSerialized] public Destination destination;

    [NonSerialized] private NavAgent? agent;
    /// <summary>
    /// The agent's own stopping distance, read in OnStart. OnRpcResumeAgent puts it back after
    /// goToClickedPosition has replaced it for a move order.
    /// </summary>
    [NonSerialized] private float defaultStoppingDistance;
    [NonSerialized] private GameObject? castle;
    /// <summary>
    /// Refilled at each AnimatorSetBool call, which FollowDestination makes every frame in most
    /// states; keeping the list avoids a new one each time.
    /// </summary>
    [NonSerialized] private readonly List<Animator> animators = new();
    /// <summary>
    /// Working list shared by Die and spawnSkeleton. Each clears and refills it, so its content
    /// means nothing between calls.
    /// </summary>
    [NonSerialized] private readonly List<CharacterManagerMultiplayer> commands = new();
    [NonSerialized] private GameObject? health;
    [NonSerialized] private GameObject? healthbar;
    [NonSerialized] private GameObject? selectedObject;
    /// <summary>
    /// True while the wizard stands still to raise skeletons. FollowDestination reads it under code
    /// 2 so that it does not set the agent walking again.
    /// </summary>
    [NonSerialized] private bool wizardSpawns;
    public ParticleEffect? spawnEffect;

    // A move order to carry out in the next step, and its point.
    [NonSerialized] private bool ordered;
    [NonSerialized] private Vector3 orderedTo;
    /// <summary>
    /// Set these three through their properties when the change must be sent, because the property
    /// hands SetSyncVar the matching bit. OnDeserialize writes the fields directly, so a received
    /// value is not marked as a new change.
    /// </summary>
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
        ordered = false;
        agent = GetComponent<NavAgent>();
        health = transform.Find(Names.Health)?.gameObject;
        healthbar = health?.transform.Find(Names.Healthbar)?.gameObject;
        selectedObject = transform.Find(Names.SelectedObject)?.gameObject;
        selectedObject?.SetActive(false);
        var slider = healthbar?.GetComponent<Slider>();
        if (slider is not null)
            slider.maxValue = lives;
        if (agent is not null)
            defaultStoppingDistance = agent.stoppingDistance;
        if (wizard)
            StartCoroutine(Summoning.Run(this));
    }

    protected override void OnUpdate()
    {
        ShowHealth();
        if (selectedObject.Present() && selectedObject!.activeSelf != selected)
            selectedObject.SetActive(selected);
        FollowDestination();
        ObeyMoveOrder();
        // A paused battle (before it starts, once its result shows) decides nothing.
        if (isServer && Time.timeScale > 0f)
            Decide();
    }

    private void ShowHealth()
    {
        var cam = World.MainCamera;
        if (health.Present() && cam is not null)
        {
            var p = transform.position;
            // Aims at the point opposite the camera, as seen from the soldier, so the bar's
            // forward axis points away from the viewer. With the soldier at x = 5 and the camera
            // at x = 2, the aim is x = 8.
            health!.transform.LookAt(2f * p - cam.transform.position);
        }
        var slider = healthbar?.GetComponent<Slider>();
        if (slider is not null)
            slider.value = lives;
    }

    /// <summary>Every device walks, turns and strikes from the destination the host last sent.</summary>
    private void FollowDestination()
    {
        float dt = Time.deltaTime;
        switch (destination)
        {
            case Destination.ChaseTarget:
                if (currentTarget.Missing() || goingToClickedPos || agent is null)
                    return;
                agent.destination = currentTargetPosition;
                if (SoldierRules.Strikes(Vector3.Distance(currentTargetPosition, transform.position), agent.stoppingDistance))
                {
                    Face(currentTarget!.position);
                    AnimatorSetBool(AnimParams.Attacking, true);
                    var victim = currentTarget.gameObject.GetComponent<CharacterMultiplayer>();
                    if (victim is not null)
                        victim.lives -= SoldierRules.Blow(damage, dt);
                }
                return;
            case Destination.StrikeCastle:
                if (castle.Missing())
                    return;
                var part = castle!.GetComponent<Castle>();
                if (part is not null && SoldierRules.AtCastle(transform.position, castleAttackPosition, castleStoppingDistance, part))
                {
                    if (agent is not null)
                        agent.isStopped = true;
                    AnimatorSetBool(AnimParams.Attacking, true);
                }
                Face(castle.transform.position);
                // The host's castle figures are the ones both screens show: a joined device's
                // soldiers strike without wearing the castle down.
                if (part is not null && CastleSync.DecidesCastles(this))
                    part.lives -= SoldierRules.Blow(damage, dt) * MatchClock.CastleDamageFactor(World);
                return;
            case Destination.FollowOrder:
                if (agent is not null)
                    agent.destination = clickedPosition;
                AnimatorSetBool(AnimParams.Attacking, false);
                return;
            case Destination.MarchOnCastle:
                if (agent is not null)
                {
                    agent.destination = castleAttackPosition;
                    if (!wizardSpawns)
                        agent.isStopped = false;
                }
                AnimatorSetBool(AnimParams.Attacking, false);
                return;
        }
    }

    /// <summary>Turns about the vertical axis to face the point taken at the soldier's own height.</summary>
    private void Face(Vector3 point)
    {
        var p = transform.position;
        // Skips the turn when the point is directly above, below or at the soldier, within 0.0001
        // on the ground plane, since there is then no direction to face.
        if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(point.X, point.Z)) > 1e-8f)
            transform.LookAt(new Vector3(point.X, p.Y, point.Z));
    }

    /// <summary>The host's half of the frame: target and castle searches, the next destination, death.</summary>
    private void Decide()
    {
        var pos = transform.position;
        // Before its side arrives a soldier has nobody to fight and no castle to take. A held
        // target is kept until it is gone; the next one is found as every soldier finds it.
        if (attackTag != Tags.Untagged && currentTarget.Missing())
        {
            var found = TargetSearch.Of(World).GridFor(attackTag).Find(World, pos, Character.KeepTargetDistance);
            // One on its way off the field is passed over: it is gone next frame, and the search with it.
            if (found is not null && !found.RemovalPending && found.GetComponent<NetworkIdentity>() is { netId: not 0 } enemy)
                RpcSetCurrentTarget(enemy.netId);
        }
        if (currentTarget.Present())
            currentTargetPosition = currentTarget!.position;
        if (castle.Missing() && attackCastleTag != Tags.Untagged)
        {
            var found = SoldierRules.NearestCastlePart(World, attackCastleTag, pos, CastlePartsScratch, passOverLeaving: true);
            if (found is not null)
            {
                castle = found.gameObject;
                if (found.number > 0)
                    RpcSetClosestCastle(found.transform.position, found.number);
            }
        }

        if (goingToClickedPos)
        {
            if (agent is not null && agent.velocity.LengthSquared() < 1e-10f
                && (SoldierRules.ReachedOrder(pos, clickedPosition, agent.stoppingDistance) || !PlayerOrders.Of(World).SelectionMode))
                RpcResumeAgent();
        }
        else if (currentTarget.Present() && SoldierRules.Engages(Vector3.Distance(pos, currentTarget!.position), minAttackDistance) && destination != Destination.StrikeCastle)
        {
            if (destination != Destination.ChaseTarget)
                RpcChangeDestination(Destination.ChaseTarget);
            if (agent is not null && Vector3.Distance(pos, currentTarget.position) > agent.stoppingDistance && OwnAnimator()?.GetBool(AnimParams.Attacking) == true)
                RpcSetAnimation(AnimParams.Attacking, false);
        }
        else
        {
            var next = Destination.MarchOnCastle;
            var part = castle.Missing() ? null : castle!.GetComponent<Castle>();
            if (part is not null && SoldierRules.AtCastle(pos, castleAttackPosition, castleStoppingDistance, part))
                next = Destination.StrikeCastle;
            if (destination != next)
                RpcChangeDestination(next);
        }

        if (SoldierRules.Falls(lives) && !gameObject.RemovalPending)
            Die();
    }

    /// <summary>
    /// Called by Decide, so only on the host. Unspawn comes last because the effect and the report
    /// still need the soldier's position, tag and type.
    /// </summary>
    private void Die()
    {
        var session = Network!;
        // The effect is spawned for the session only if it carries a network identity with a
        // template id of 0 or more; otherwise the soldier dies without one.
        if (dieParticles is not null && dieParticles.GetComponent<NetworkIdentity>() is { templateId: >= 0 })
            session.Spawn(Instantiate(dieParticles, transform.position + new Vector3(0, 2f, 0), transform.rotation));
        commands.Clear();
        World.FindObjectsOfType(commands);
        // Only a command object whose Camera child is active hears of the death; the others are
        // passed over.
        foreach (var command in commands)
            if (command.transform.Find("Camera")?.gameObject.activeSelf == true)
                command.enemyUnitKilled(tag, unitType);
        session.Unspawn(gameObject);
    }

    // Every device runs the wizard's summoning (it stops and shows it); the host alone makes the skeletons.
    bool ISummoner.Engaged => GetComponentInChildren<Animator>()?.GetBool(AnimParams.Attacking) == true
        || SoldierRules.TargetWithinReach(transform.position, currentTarget, minAttackDistance);

    (float WaitSeconds, int GroupSize, ParticleEffect? Glow) ISummoner.Tuning => (newSkeletonsWaitTime, skeletonAmount, spawnEffect);

    void ISummoner.ShowSummoning(bool summoning)
    {
        wizardSpawns = summoning;
        if (summoning && agent is not null)
            agent.isStopped = true;
        AnimatorSetBool(AnimParams.Spawning, summoning);
    }

    /// <summary>Host: one skeleton beside the wizard, on the wizard's side.</summary>
    public void spawnSkeleton()
    {
        if (skeleton is null || !isServer)
            return;
        var point = Summoning.SkeletonPoint(this);
        var bar = healthBarFill?.GetComponent<Image>()?.color ?? Color.white;
        bool blue = (new Vector4(bar.r, bar.g, bar.b, bar.a) - new Vector4(0, 0, 1, 1)).LengthSquared() < 1e-10f;
        commands.Clear();
        World.FindObjectsOfType(commands);
        foreach (var command in commands)
            if (command.isLocalPlayer)
                command.SpawnUnit(point, skeleton, true, blue);
    }

    // ---------------------------------------------------------------- synchronised state

    public override bool OnSerialize(NetWriter writer, bool initialState)
    {
        // A full state holds all three values and no mask, because the receiver has nothing yet to
        // keep.
        if (initialState)
        {
            writer.WriteVector3(syncClickedPosition);
            writer.WriteVector3(syncCurrentTargetPosition);
            writer.WriteBool(syncGoingToClickedPos);
            return true;
        }
        // The mask goes first, once, then the changed variables in bit order.
        uint mask = (uint)(syncDirtyBits & (ClickedPositionBit | CurrentTargetPositionBit | GoingToClickedPosBit));
        // Written even when it is 0, because OnDeserialize reads a mask first in any case. A new
        // move order changes the point and the flag, so the mask is 1 + 4 = 5, followed by one
        // vector and one bool.
        writer.WriteCompactUInt32(mask);
        if ((mask & ClickedPositionBit) != 0)
            writer.WriteVector3(syncClickedPosition);
        if ((mask & CurrentTargetPositionBit) != 0)
            writer.WriteVector3(syncCurrentTargetPosition);
        if ((mask & GoingToClickedPosBit) != 0)
            writer.WriteBool(syncGoingToClickedPos);
        return mask != 0;
    }

    /// <summary>
    /// Must read exactly what OnSerialize wrote, in the same order. A full state is taken whole or
    /// not at all; in a partial one each value is kept as it is read, so a failure leaves the
    /// earlier ones in place.
    /// </summary>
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
        // A higher mask names a variable this class does not have, so the length of what follows
        // is unknown and reading stops.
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

    /// <summary>
    /// A move order for this soldier, from the order resolver: carried out in the soldier's next step
    /// (in play, the step of the same frame: the resolver runs first), at the point of the step where
    /// a soldier takes its orders, if the soldier is still selected.
    /// </summary>
    public void moveTo(Vector3 point)
    {
        orderedTo = point;
        ordered = true;
    }

    /// <summary>Carries out the move order that came, if one did: at once on the host, as a request from player 2's device.</summary>
    private void ObeyMoveOrder()
    {
        if (!ordered)
            return;
        ordered = false;
        if (!selected)
            return;
        if (isServer)
            goToClickedPosition(orderedTo);
        else
            CmdGoToClickedPosition(orderedTo);
    }

    /// <summary>Host: start a move order.</summary>
    public void goToClickedPosition(Vector3 position)
    {
        goingToClickedPos = true;
        clickedPosition = position;
        RpcChangeDestination(Destination.FollowOrder);
        if (GetComponent<archer>() is not null && agent is not null)
            agent.stoppingDistance = 2.0f;
        if (OwnAnimator()?.GetBool(AnimParams.Attacking) == true)
            RpcSetAnimation(AnimParams.Attacking, false);
    }

    // ---------------------------------------------------------------- sending steps

    public void CmdGoToClickedPosition(Vector3 position)
    {
        // RouteCommand chooses between running the action on this device and sending it; with any
        // other answer the order is dropped.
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

    public void RpcSetClosestCastle(Vector3 attackPosition, int castleNumber)
    {
        if (!BeginClientCall(RpcSetClosestCastleId, nameof(RpcSetClosestCastle), out var w))
            return;
        w.WriteVector3(attackPosition);
        w.WriteInt32(castleNumber);
        SendClientCall();
    }

    /// <summary>
    /// The target goes by network id, which OnRpcSetCurrentTarget looks up in the receiver's
    /// session.
    /// </summary>
    public void RpcSetCurrentTarget(uint targetNetId)
    {
        if (!BeginClientCall(RpcSetCurrentTargetId, nameof(RpcSetCurrentTarget), out var w))
            return;
        w.WriteNetId(targetNetId);
        SendClientCall();
    }

    public void RpcChangeDestination(Destination newDestination)
    {
        if (!BeginClientCall(RpcChangeDestinationId, nameof(RpcChangeDestination), out var w))
            return;
        w.WriteInt32((int)newDestination);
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

    /// <summary>
    /// Carries no values: each device restores the stopping distance it noted itself in OnStart.
    /// </summary>
    public void RpcResumeAgent()
    {
        if (!BeginClientCall(RpcResumeAgentId, nameof(RpcResumeAgent), out _))
            return;
        SendClientCall();
    }

    // ---------------------------------------------------------------- receiving steps and actions

    private static void ReceiveCmdGoToClickedPosition(NetworkBehaviour target, ref NetReader r)
    {
        // Like the other Receive methods, it reads every field first and acts only if r.End() then
        // returns true, so a message of the wrong shape changes nothing. A field added to the
        // sender must be added here at the same place.
        var position = r.ReadVector3();
        if (r.End())
            ((CharacterMultiplayer)target).OnCmdGoToClickedPosition(position);
    }

    private static void ReceiveRpcSetClosestCastle(NetworkBehaviour target, ref NetReader r)
    {
        var attackPosition = r.ReadVector3();
        int castleNumber = r.ReadInt32();
        if (r.End())
            ((CharacterMultiplayer)target).OnRpcSetClosestCastle(attackPosition, castleNumber);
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
            ((CharacterMultiplayer)target).OnRpcChangeDestination((Destination)code);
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

    /// <summary>Host: a move order from the other device, only to a point of the battle ground, on the ground.</summary>
    public void OnCmdGoToClickedPosition(Vector3 position)
    {
        if (HostChecks.GroundPoint(World, position) is not { } ground)
        {
            HostChecks.Refuse(this, "CmdGoToClickedPosition: a point off the battle ground");
            return;
        }
        // Player 2's move, as an order: its device sends one such command for each soldier it sends.
        PlayerOrders.Of(World).Give(World, Order.Move(ground, 2), this);
    }

    /// <summary>Player 2's move order for this soldier, on the host: it starts at once, as the host's own soldiers' do in their step.</summary>
    bool ICommandPost.Move(Vector3 point)
    {
        goToClickedPosition(point);
        return true;
    }

    // Shared by every soldier: each search fills one from the tag lookup and is done with it before
    // the next, so the searches make no garbage. One per thread: worlds stepped on different threads
    // (tests side by side) never share one.
    [ThreadStatic] private static List<GameObject>? castlePartsScratch;
    private static List<GameObject> CastlePartsScratch => castlePartsScratch ??= new();

    /// <summary>Every device: the castle part of the other side with that number is the one this soldier attacks.</summary>
    public void OnRpcSetClosestCastle(Vector3 attackPosition, int castleNumber)
    {
        castleAttackPosition = attackPosition;
        string castleTag = tag == Tags.Player1Unit ? Tags.Player2Castle : tag == Tags.Player2Unit ? Tags.Player1Castle : "";
        if (castleTag.Length == 0)
            return;
        var parts = CastlePartsScratch;
        World.FindAllWithTag(castleTag, parts);
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].GetComponent<Castle>() is { } part && part.number == castleNumber)
                castle = parts[i];
        parts.Clear();
    }

    /// <summary>
    /// An id not found on this device leaves the earlier target in place.
    /// </summary>
    public void OnRpcSetCurrentTarget(uint targetNetId)
    {
        var found = Network?.FindObject(targetNetId);
        if (found is not null)
            currentTarget = found.transform;
    }

    public void OnRpcChangeDestination(Destination newDestination)
    {
        if (newDestination != Destination.None)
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
        // Ends a move order. The destination code stays at 3 until Decide, now free of the order,
        // sends 1, 2 or 4.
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

    /// <summary>
    /// Looks on the soldier's own object only, while AnimatorSetBool also reaches the children. A
    /// null result makes the callers' tests false, so they send no animation call.
    /// </summary>
    private Animator? OwnAnimator() => GetComponent<Animator>();

    /// <summary>Colours the health bar: red for player 1, blue for player 2.</summary>
    internal void ColourHealthBar(Color color)
    {
        // More than decoration: spawnSkeleton reads this image's colour to tell a wizard's side,
        // so a change to the blue used for player 2 must be matched there.
        var image = healthBarFill?.GetComponent<Image>();
        if (image is not null)
            image.color = color;
        // A bar drawn in the field rather than on a canvas shows the side too.
        var mesh = healthBarFill?.GetComponent<Engine.Rendering.MeshRenderer>();
        if (mesh is not null)
            mesh.color = color;
    }
}
