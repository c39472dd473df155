using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>Networked objects: templates, ids, spawning and removal on every device.</summary>
public sealed partial class NetworkSession
{
    // ---------------------------------------------------------------- objects

    /// <summary>The object this device holds under the id, or null.</summary>
    public GameObject? FindObject(uint netId) => FindIdentity(netId)?.gameObject;

    public NetworkIdentity? FindIdentity(uint netId)
    {
        if (netId == 0 || Role == NetworkRole.None || !objects.TryGet(netId, out var identity) || identity.gameObject.IsRemoved)
            return null;
        return identity;
    }

    /// <summary>
    /// Host: spawns a copy of a registered template on every device, owned by <paramref name="owner"/>
    /// (a connection) or by none. The spawn carries the object's full synchronised state, so every
    /// client builds its copy before any message names it.
    /// </summary>
    public void Spawn(GameObject obj, int owner = NoOwner) => Spawn(obj, owner, playerObject: false);

    private void Spawn(GameObject obj, int owner, bool playerObject)
    {
        if (!IsHost)
            throw new InvalidOperationException("only the host spawns networked objects");
        var identity = obj.GetComponent<NetworkIdentity>();
        if (identity is null || identity.templateId < 0 || identity.templateId >= objects.Templates.Count)
            throw new InvalidOperationException($"'{obj.name}' is not a copy of a registered network template");
        if (identity.IsSpawned)
            return;
        identity.netId = objects.NewId();
        identity.ownerConnection = owner;
        identity.isOwned = owner == HostConnection && !ServerOnly;
        identity.isPlayerObject = playerObject;
        Adopt(identity);
        foreach (var c in connections)
            if (c.Ready)
                WriteSpawn(c, identity);
    }

    /// <summary>Host: removes the object on every device (at the end of this frame here, at once on the clients).</summary>
    public void Unspawn(GameObject obj) => world.Remove(obj);

    private void Adopt(NetworkIdentity identity)
    {
        identity.session = this;
        identity.behaviours = identity.gameObject.GetComponentsInChildren<NetworkBehaviour>();
        foreach (var b in identity.behaviours)
            b.identity = identity;
        objects.Add(identity);
    }

    internal void IdentityRemoved(NetworkIdentity identity)
    {
        if (!objects.Remove(identity))
            return;
        if (!IsHost)
            return;
        foreach (var c in connections)
        {
            if (!c.Ready)
                continue;
            var w = wire.BeginLayerMessage(MessageKind.Remove);
            w.WriteNetId(identity.netId);
            wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
        }
    }

    private void SpawnPlayer(int connection)
    {
        if (PlayerTemplate is null)
            return;
        int number = connection == HostConnection ? 0 : objects.CountPlayerObjects();
        var (position, rotation) = PlayerPlacement?.Invoke(number) ?? (PlayerTemplate.transform.LocalPosition, PlayerTemplate.transform.LocalRotation);
        var player = world.Instantiate(PlayerTemplate, position, rotation);
        Spawn(player, connection, playerObject: true);
    }

    private void WriteSpawn(SessionConnection c, NetworkIdentity identity)
    {
        var w = wire.BeginLayerMessage(MessageKind.Spawn);
        w.WriteNetId(identity.netId);
        w.WriteCompactUInt32((uint)identity.templateId);
        byte flags = 0;
        if (identity.ownerConnection == c.Id)
            flags |= 1;
        if (identity.isPlayerObject)
            flags |= 2;
        w.WriteByte(flags);
        var t = identity.transform;
        w.WriteVector3(t.position);
        w.WriteRotation(t.rotation);
        foreach (var b in identity.behaviours)
            b.OnSerialize(w, initialState: true);
        wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
    }

    private static NetworkBehaviour? BehaviourOf(NetworkIdentity identity, Type cls)
    {
        foreach (var b in identity.behaviours)
            if (cls.IsInstanceOfType(b) && !b.gameObject.IsRemoved)
                return b;
        return null;
    }

    private void HandleSpawn(ref NetReader r)
    {
        uint netId = r.ReadNetId();
        uint templateId = r.ReadCompactUInt32();
        byte flags = r.ReadByte();
        var position = r.ReadVector3();
        var rotation = r.ReadRotation();
        if (r.Failed || netId == 0 || templateId >= objects.Templates.Count || flags > 3)
        {
            Malformed(HostConnection, "a spawn that does not read");
            return;
        }
        if (objects.TryGet(netId, out var held))
        {
            // A device coming back already holds the object: it is brought up to date.
            if (held.templateId != templateId || !resync.Active)
            {
                Malformed(HostConnection, "a spawn of an object this device already holds");
                return;
            }
            held.isOwned = (flags & 1) != 0;
            held.ownerConnection = held.isOwned ? HostConnection : NoOwner;
            foreach (var b in held.behaviours)
                b.OnDeserialize(ref r, initialState: true);
            if (!r.End())
            {
                Malformed(HostConnection, "a spawn whose state does not read");
                return;
            }
            held.transform.SetPositionAndRotation(position, rotation);
            resync.Seen(netId);
            return;
        }
        var template = objects.Templates[(int)templateId];
        // The copy's creation steps run now; its start step, which reads the state, runs later this frame.
        var copy = world.Instantiate(template, position, rotation);
        var identity = copy.GetComponent<NetworkIdentity>()!;
        identity.netId = netId;
        identity.isOwned = (flags & 1) != 0;
        identity.isPlayerObject = (flags & 2) != 0;
        identity.ownerConnection = identity.isOwned ? HostConnection : NoOwner;
        identity.behaviours = copy.GetComponentsInChildren<NetworkBehaviour>();
        foreach (var b in identity.behaviours)
        {
            b.identity = identity;
            b.OnDeserialize(ref r, initialState: true);
        }
        if (!r.End())
        {
            world.RemoveNow(copy);
            Malformed(HostConnection, "a spawn whose state does not read");
            return;
        }
        Adopt(identity);
        resync.Seen(netId);
        state.NoteSpawned(netId);
        Received.Spawns++;
    }

    private void HandleRemove(ref NetReader r)
    {
        uint netId = r.ReadNetId();
        if (!r.End())
        {
            Malformed(HostConnection, "a removal that does not read");
            return;
        }
        var identity = FindIdentity(netId);
        if (identity is null)
        {
            // This device may have removed its copy itself (an arrow that landed, an effect that
            // ended): no fault of the peer's, and nothing to count.
            return;
        }
        world.RemoveNow(identity.gameObject);
        Received.Removals++;
    }
}
