using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>
/// What a session can spawn and what it holds: the registered templates (a template's id is its
/// place in the order of registration, the same on both devices because both build the same
/// scene), and the spawned objects by network id and in spawn order. Ids are never reused while
/// the program runs.
/// </summary>
internal sealed class NetworkObjects
{
    private readonly Dictionary<uint, NetworkIdentity> byId = new();
    private uint nextNetId = 1;

    public List<GameObject> Templates { get; } = new();

    /// <summary>In spawn order.</summary>
    public List<NetworkIdentity> Spawned { get; } = new();

    /// <summary>Makes a template spawnable, once; registering the classes on it runs their registration of message ids.</summary>
    public int RegisterTemplate(GameObject template)
    {
        int index = Templates.IndexOf(template);
        if (index >= 0)
            return index;
        var identity = template.GetComponent<NetworkIdentity>() ?? template.Add(new NetworkIdentity());
        identity.templateId = Templates.Count;
        Templates.Add(template);
        foreach (var b in template.GetComponentsInChildren<NetworkBehaviour>())
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(b.GetType().TypeHandle);
        return identity.templateId;
    }

    /// <summary>Host: the id of the next object spawned.</summary>
    public uint NewId() => nextNetId++;

    public bool TryGet(uint netId, out NetworkIdentity identity) => byId.TryGetValue(netId, out identity!);

    public void Add(NetworkIdentity identity)
    {
        byId[identity.netId] = identity;
        Spawned.Add(identity);
    }

    /// <summary>False when the object was not held (removed already, or never spawned here).</summary>
    public bool Remove(NetworkIdentity identity)
    {
        if (!byId.Remove(identity.netId))
            return false;
        Spawned.Remove(identity);
        return true;
    }

    public void Clear()
    {
        Spawned.Clear();
        byId.Clear();
    }

    /// <summary>Player objects held, shown or not.</summary>
    public int CountPlayerObjects()
    {
        int n = 0;
        foreach (var identity in Spawned)
            if (identity.isPlayerObject)
                n++;
        return n;
    }

    /// <summary>Player objects held and shown.</summary>
    public int CountShownPlayerObjects()
    {
        int n = 0;
        foreach (var identity in Spawned)
            if (identity.isPlayerObject && identity.gameObject.Shown)
                n++;
        return n;
    }
}
