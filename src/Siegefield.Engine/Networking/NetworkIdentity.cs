using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>
/// Makes an object networked: spawnable from a registered template, known on every device by
/// its network object id (never 0, never reused in a session), owned by one connection or by none.
/// </summary>
public sealed class NetworkIdentity : Component
{
    /// <summary>The registered template this object is a copy of; set on the template at registration and copied with it.</summary>
    public int templateId = -1;

    /// <summary>0 until spawned.</summary>
    [NonSerialized] public uint netId;

    /// <summary>On the host, the owning connection (<see cref="NetworkSession.NoOwner"/> for none).</summary>
    [NonSerialized] public int ownerConnection = NetworkSession.NoOwner;

    /// <summary>This device's player owns the object (its player object, what it spawned for that player).</summary>
    [NonSerialized] public bool isOwned;

    /// <summary>The player object of some connection.</summary>
    [NonSerialized] public bool isPlayerObject;

    [NonSerialized] internal NetworkSession? session;
    [NonSerialized] internal NetworkBehaviour[] behaviours = Array.Empty<NetworkBehaviour>();

    /// <summary>On the host: what changed in the last state ticks, made on the first change.</summary>
    [NonSerialized] internal StateHistory? history;

    /// <summary>On a client: the newest state tick applied to this copy.</summary>
    [NonSerialized] internal uint appliedTick;

    public bool IsSpawned => netId != 0 && session is not null;

    /// <summary>The player object of this device's own player.</summary>
    public bool isLocalPlayer => isPlayerObject && isOwned;

    /// <summary>This device is the active host.</summary>
    public bool isServer => session?.IsHost ?? false;

    /// <summary>The session's networked behaviours on this object and below it, in hierarchy order.</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours => behaviours;

    internal override void Detached(World world)
    {
        session?.IdentityRemoved(this);
        session = null;
    }
}
