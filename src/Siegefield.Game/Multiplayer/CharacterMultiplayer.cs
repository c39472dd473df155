using System.Collections;
using System.Globalization;
using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Timing;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The soldier of a two-player battle. The host decides and tells every device with client calls
/// and three synchronised variables; every device moves and animates its copy from them. This
/// file holds the soldier's messages, its synchronised state and the actions they run; its own
/// fighting comes with the two-player battle.
/// </summary>
public sealed partial class CharacterMultiplayer : NetworkBehaviour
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
    [NonSerialized] private readonly List<CharacterManagerMultiplayer> commands = new();
    [NonSerialized] private GameObject? health;
    [NonSerialized] private GameObject? healthbar;
    [NonSerialized] private GameObject? selectedObject;
    [NonSerialized] private bool wizardSpawns;
    public ParticleEffect? spawnEffect;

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
            StartCoroutine(spawnSkeletons());
    }

    protected override void OnUpdate()
    {
        ShowHealth();
        if (selectedObject.Present() && selectedObject!.activeSelf != selected)
            selectedObject.SetActive(selected);
        FollowDestination();
        checkForClickedPosition();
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
            health!.transform.LookAt(2f * p - cam.transform.position);
        }
        var slider = healthbar?.GetComponent<Slider>();
        if (slider is not null)
            slider.value = lives;
    }

    /// <summary>Every device walks, turns and strikes from the destination code the host last sent.</summary>
    private void FollowDestination()
    {
        float dt = Time.deltaTime;
        switch (destination)
        {
            case 1:
                if (currentTarget.Missing() || goingToClickedPos || agent is null)
                    return;
                agent.destination = currentTargetPosition;
                if (Vector3.Distance(currentTargetPosition, transform.position) <= agent.stoppingDistance)
                {
                    Face(currentTarget!.position);
                    AnimatorSetBool(AnimParams.Attacking, true);
                    var victim = currentTarget.gameObject.GetComponent<CharacterMultiplayer>();
                    if (victim is not null)
                        victim.lives -= dt * damage;
                }
                return;
            case 4:
                if (castle.Missing())
                    return;
                var part = castle!.GetComponent<Castle>();
                if (part is not null && Vector3.Distance(transform.position, castleAttackPosition) <= castleStoppingDistance + part.size)
                {
                    if (agent is not null)
                        agent.isStopped = true;
                    AnimatorSetBool(AnimParams.Attacking, true);
                }
                Face(castle.transform.position);
                // The host's castle figures are the ones both screens show: a joined device's
                // soldiers strike without wearing the castle down.
                if (part is not null && CastleSync.DecidesCastles(this))
                    part.lives -= dt * damage * MatchClock.CastleDamageFactor(World);
                return;
            case 3:
                if (agent is not null)
                    agent.destination = clickedPosition;
                AnimatorSetBool(AnimParams.Attacking, false);
                return;
            case 2:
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
        if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(point.X, point.Z)) > 1e-8f)
            transform.LookAt(new Vector3(point.X, p.Y, point.Z));
    }

    /// <summary>The host's half of the frame: target and castle searches, the next destination, death.</summary>
    private void Decide()
    {
        var pos = transform.position;
        // Before its side arrives a soldier has nobody to fight and no castle to take.
        if (attackTag != Tags.Untagged)
        {
            var candidates = EnemiesScratch;
            World.FindAllWithTag(attackTag, candidates);
            float best = float.PositiveInfinity;
            for (int i = 0; i < candidates.Count; i++)
            {
                var other = candidates[i];
                if (!other.Shown || other.RemovalPending)
                    continue;
                float d = Vector3.Distance(pos, other.transform.position);
                if (d < best)
                {
                    best = d;
                    if (currentTarget.Missing())
                    {
                        uint id = other.GetComponent<NetworkIdentity>()?.netId ?? 0;
                        if (id != 0)
                            RpcSetCurrentTarget(id);
                    }
                }
            }
        }
        if (currentTarget.Present())
            currentTargetPosition = currentTarget!.position;
        if (castle.Missing() && attackCastleTag != Tags.Untagged)
        {
            var parts = CastlePartsScratch;
            World.FindAllWithTag(attackCastleTag, parts);
            float best = float.PositiveInfinity;
            GameObject? found = null;
            for (int i = 0; i < parts.Count; i++)
            {
                if (!parts[i].Shown || parts[i].RemovalPending)
                    continue;
                float d = Vector3.Distance(pos, parts[i].transform.position);
                if (d < best)
                {
                    best = d;
                    found = parts[i];
                }
            }
            if (found is not null)
            {
                castle = found;
                if (int.TryParse(found.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int castleId))
                    RpcSetClosestCastle(found.transform.position, castleId);
            }
        }

        if (goingToClickedPos)
        {
            if (agent is not null && agent.velocity.LengthSquared() < 1e-10f
                && (Vector3.Distance(pos, clickedPosition) < agent.stoppingDistance + 1.0f || !CharacterManagerMultiplayer.selectionMode))
                RpcResumeAgent();
        }
        else if (currentTarget.Present() && Vector3.Distance(pos, currentTarget!.position) < minAttackDistance && destination != 4)
        {
            if (destination != 1)
                RpcChangeDestination(1);
            if (agent is not null && Vector3.Distance(pos, currentTarget.position) > agent.stoppingDistance && OwnAnimator()?.GetBool(AnimParams.Attacking) == true)
                RpcSetAnimation(AnimParams.Attacking, false);
        }
        else
        {
            int code = 2;
            var part = castle.Missing() ? null : castle!.GetComponent<Castle>();
            if (part is not null && Vector3.Distance(pos, castleAttackPosition) <= castleStoppingDistance + part.size)
                code = 4;
            if (destination != code)
                RpcChangeDestination(code);
        }

        if (lives < 1f && !gameObject.RemovalPending)
            Die();
    }

    private void Die()
    {
        var session = Network!;
        if (dieParticles is not null && dieParticles.GetComponent<NetworkIdentity>() is { templateId: >= 0 })
            session.Spawn(Instantiate(dieParticles, transform.position + new Vector3(0, 2f, 0), transform.rotation));
        commands.Clear();
        World.FindObjectsOfType(commands);
        foreach (var command in commands)
            if (command.transform.Find("Camera")?.gameObject.activeSelf == true)
                command.enemyUnitKilled(tag, unitType);
        session.Unspawn(gameObject);
    }

    /// <summary>Every device: a wizard stops, raises skeletons (the host makes them) and goes on.</summary>
    private IEnumerator spawnSkeletons()
    {
        spawnEffect?.Stop();
        while (true)
        {
            var first = GetComponentInChildren<Animator>();
            bool attacking = first?.GetBool(AnimParams.Attacking) == true;
            bool targetNear = currentTarget.Present() && Vector3.Distance(currentTarget!.position, transform.position) < minAttackDistance;
            if (attacking || targetNear)
            {
                yield return Wait.Seconds(newSkeletonsWaitTime);
                continue;
            }
            wizardSpawns = true;
            if (agent is not null)
                agent.isStopped = true;
            AnimatorSetBool(AnimParams.Spawning, true);
            yield return Wait.Seconds(0.5f);
            spawnEffect?.Play();
            if (isServer && skeletonAmount > 0)
            {
                for (int i = 0; i < skeletonAmount; i++)
                {
                    spawnSkeleton();
                    yield return Wait.Seconds(2.0f / skeletonAmount);
                }
            }
            spawnEffect?.Stop();
            yield return Wait.Seconds(0.5f);
            wizardSpawns = false;
            AnimatorSetBool(AnimParams.Spawning, false);
            yield return Wait.Seconds(newSkeletonsWaitTime);
        }
    }

    /// <summary>Host: one skeleton beside the wizard, on the wizard's side.</summary>
    public void spawnSkeleton()
    {
        if (skeleton is null)
            return;
        var p = transform.position;
        float a = Random.Range(1.0f, 2.0f);
        float b = Random.Range(-0.5f, 0.5f);
        var point = new Vector3(p.X + a, p.Y, p.Z + b);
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
        if (!selected)
            return;
        bool tap = World.Input.GetMouseButtonDown(0) || (World.Input.touchCount > 0 && World.Input.GetTouch(0).phase == Engine.Input.TouchPhase.Began);
        bool order = (World.Input.GetMouseButtonDown(1) && Find(Names.Mobile).Missing())
            || (tap && Find(Names.Mobile).Present() && Mobile.selectionModeMove)
            || (tap && Find(Names.MobileMultiplayer).Present() && MobileMultiplayer.selectionModeMove);
        if (!order)
            return;
        if (!World.Physics.RaycastFromScreen(World.Input.mousePosition, out var hit) || !hit.gameObject.CompareTag(Tags.BattleGround))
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

    /// <summary>Host: a move order from the other device, only to a point of the battle ground, on the ground.</summary>
    public void OnCmdGoToClickedPosition(Vector3 position)
    {
        if (HostChecks.GroundPoint(World, position) is not { } ground)
        {
            HostChecks.Refuse(this, "CmdGoToClickedPosition: a point off the battle ground");
            return;
        }
        goToClickedPosition(ground);
    }

    // Shared by every soldier: each search fills one from the tag lookup and is done with it before
    // the next, so the searches make no garbage. One per thread: worlds stepped on different threads
    // (tests side by side) never share one.
    [ThreadStatic] private static List<GameObject>? castlePartsScratch, enemiesScratch;
    private static List<GameObject> CastlePartsScratch => castlePartsScratch ??= new();
    private static List<GameObject> EnemiesScratch => enemiesScratch ??= new();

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
