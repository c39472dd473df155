using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Battle;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The visible shooting of a two-player archer. Only the host makes arrows: a shot asks for one
/// with <see cref="CmdShoot"/>, and <see cref="RpcAssignArrow"/> tells every device which arrow is
/// the archer's newest, which each device then throws itself. Arrows deal no damage.
/// </summary>
public sealed class ArcherMultiplayer : NetworkBehaviour
{
    /// <summary>A shot takes this long; the host makes no more arrows than one per shot for a client's archer.</summary>
    public const float ShotSeconds = 0.5f;

    public static readonly int CmdShootId;
    public static readonly int RpcAssignArrowId;

    static ArcherMultiplayer()
    {
        CmdShootId = -1165740440;
        RpcAssignArrowId = 1661309517;
        NetworkMessages.RegisterCommand(typeof(ArcherMultiplayer), CmdShootId, nameof(CmdShoot), ReceiveCmdShoot);
        NetworkMessages.RegisterClientCall(typeof(ArcherMultiplayer), RpcAssignArrowId, nameof(RpcAssignArrow), ReceiveRpcAssignArrow);
        NetworkMessages.RegisterClass(nameof(ArcherMultiplayer));
    }

    public GameObject? arrow;
    public GameObject? arrowSpawner;
    public GameObject? animationArrow;
    [NonSerialized] public bool shooting;
    [NonSerialized] public bool addArrowForce;
    [NonSerialized] public GameObject? newArrow;
    [NonSerialized] public float shootingForce;
    [NonSerialized] public Animator? animator;
    [NonSerialized] private double lastRemoteShot = double.NegativeInfinity;

    [NonSerialized] private CharacterMultiplayer? character;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        character = GetComponent<CharacterMultiplayer>();
    }

    /// <summary>Every device: the arrow in the bow mid-loop, a shot at the loop's end.</summary>
    protected override void OnUpdate()
    {
        float progress = animator is null ? 0f : animator.normalizedTime % 1.0f;
        if (animator is not null && archer.ShotDue(animator.GetBool(Shared.AnimParams.Attacking), progress, shooting))
            StartCoroutine(shoot());
        if (animationArrow.Present() && animationArrow!.activeSelf != archer.HoldsArrow(progress))
            animationArrow.SetActive(archer.HoldsArrow(progress));
    }

    /// <summary>
    /// The shot asks the host for an arrow, from the archer's owner only (the host for an archer
    /// nobody owns); every device's launch throws whichever arrow it knows as the newest. Were
    /// every device to ask, the host would make two arrows a shot of player 2's archers.
    /// </summary>
    private System.Collections.IEnumerator shoot()
    {
        shooting = true;
        if (arrowSpawner.Present() && AsksForArrows)
            CmdShoot(arrowSpawner!.transform.rotation);
        addArrowForce = true;
        yield return Engine.Timing.Wait.Seconds(ShotSeconds);
        shooting = false;
    }

    private bool AsksForArrows => isOwned || (isServer && netIdentity is { ownerConnection: NetworkSession.NoOwner });

    protected override void OnLateUpdate()
    {
        if (!addArrowForce || character is null || newArrow.Missing() || arrowSpawner.Missing())
            return;
        shootingForce = archer.Throw(newArrow!, transform, character.currentTarget, character.castleAttackPosition);
        addArrowForce = false;
    }

    public void CmdShoot(Quaternion rotation)
    {
        switch (RouteCommand(nameof(CmdShoot)))
        {
            case CommandRoute.RunHere:
                OnCmdShoot(rotation);
                return;
            case CommandRoute.Send:
                BeginMessage(MessageKind.Command, CmdShootId).WriteRotation(rotation);
                SendCommand(nameof(CmdShoot));
                return;
        }
    }

    public void RpcAssignArrow(GameObject? newArrowObject)
    {
        if (!BeginClientCall(RpcAssignArrowId, nameof(RpcAssignArrow), out var w))
            return;
        w.WriteObject(newArrowObject);
        SendClientCall();
    }

    private static void ReceiveCmdShoot(NetworkBehaviour target, ref NetReader r)
    {
        var rotation = r.ReadRotation();
        if (!r.End())
            return;
        var self = (ArcherMultiplayer)target;
        // A client asks at most once a shot, with a real rotation; a flood makes no flood of arrows.
        double now = self.Time.time;
        float length = rotation.Length();
        if (length < 0.5f || length > 1.5f || !float.IsFinite(length))
        {
            HostChecks.Refuse(self, "CmdShoot: a rotation that is no rotation");
            return;
        }
        if (now - self.lastRemoteShot < ShotSeconds)
        {
            HostChecks.Refuse(self, "CmdShoot: more than one arrow a shot");
            return;
        }
        self.lastRemoteShot = now;
        self.OnCmdShoot(Quaternion.Normalize(rotation));
    }

    private static void ReceiveRpcAssignArrow(NetworkBehaviour target, ref NetReader r)
    {
        var obj = r.ReadObject();
        if (r.End())
            ((ArcherMultiplayer)target).OnRpcAssignArrow(obj);
    }

    /// <summary>Host: an arrow at the host copy's spawner, spawned on every device with no owner.</summary>
    public void OnCmdShoot(Quaternion rotation)
    {
        var session = Network;
        if (arrow is null || arrowSpawner.Missing() || session is null || !session.IsHost)
            return;
        newArrow = Instantiate(arrow, arrowSpawner!.transform.position, rotation);
        session.Spawn(newArrow);
        RpcAssignArrow(newArrow);
    }

    public void OnRpcAssignArrow(GameObject? arrowObject) => newArrow = arrowObject;
}
