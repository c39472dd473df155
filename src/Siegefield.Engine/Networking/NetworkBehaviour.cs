using Microsoft.Extensions.Logging;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>Where a command goes when its sending step runs.</summary>
public enum CommandRoute
{
    /// <summary>Not sent: no active client (the error is logged), or this device does not own the object.</summary>
    Drop,

    /// <summary>This device is the host: run the action at once.</summary>
    RunHere,

    /// <summary>Write the message and hand it to <see cref="NetworkBehaviour.SendCommand"/>.</summary>
    Send,
}

/// <summary>
/// A behaviour of a networked object: commands, client calls and synchronised variables. Its
/// sending steps follow one pattern, written out in each class (there is no code generator):
/// a command asks <see cref="RouteCommand"/>, runs at once on the host or writes its arguments after
/// <see cref="BeginMessage"/> and sends; a client call asks <see cref="BeginClientCall"/> and sends
/// with <see cref="SendClientCall"/>.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    [NonSerialized] internal NetworkIdentity? identity;

    /// <summary>Dirty bits of the synchronised variables changed on the host since the last update.</summary>
    [NonSerialized] public ulong syncDirtyBits;

    public NetworkIdentity? netIdentity => identity ??= GetComponentInParentIdentity();

    public NetworkSession? Network => WorldOrNull?.Service<NetworkSession>();

    public uint netId => netIdentity?.netId ?? 0;

    /// <summary>This device is the active host.</summary>
    public bool isServer => Network?.IsHost ?? false;

    public bool isLocalPlayer => netIdentity?.isLocalPlayer ?? false;

    /// <summary>This device's player owns the object.</summary>
    public bool isOwned => netIdentity?.isOwned ?? false;

    // ---- synchronised variables

    /// <summary>Stores the value; on the host raises <paramref name="bit"/> when it differs from the old one.</summary>
    protected void SetSyncVar<T>(ref T field, T value, ulong bit)
    {
        bool changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (changed && isServer)
            syncDirtyBits |= bit;
    }

    /// <summary>
    /// Writes this behaviour's state: all of it when <paramref name="initialState"/>, else the
    /// change update. Returns whether anything changed. The default writes nothing.
    /// </summary>
    public virtual bool OnSerialize(NetWriter writer, bool initialState) => false;

    /// <summary>Reads what <see cref="OnSerialize"/> wrote and stores it directly, without setters.</summary>
    public virtual void OnDeserialize(ref NetReader reader, bool initialState)
    {
    }

    /// <summary>
    /// Host: what this behaviour holds beyond its synchronised variables and needs on a device
    /// that comes back after a drop or watches from the middle of a battle (health, purse, clock).
    /// The default writes nothing.
    /// </summary>
    public virtual void OnWriteFullState(NetWriter writer)
    {
    }

    /// <summary>Client: reads what <see cref="OnWriteFullState"/> wrote, and takes the values only when the reads succeeded.</summary>
    public virtual void OnReadFullState(ref NetReader reader)
    {
    }

    // ---- sending steps

    /// <summary>
    /// The first two rules of sending a command: with no active client, the error is logged and
    /// nothing is sent; on the host the action runs at once.
    /// </summary>
    protected CommandRoute RouteCommand(string name)
    {
        var session = Network;
        if (session is null || !session.IsClientActive)
        {
            if (session is null || session.FirstTime("command on server: " + name))
                NetworkSession.LogOf(session).LogError("Command function {Name} called on server.", name);
            return CommandRoute.Drop;
        }
        return session.IsHost ? CommandRoute.RunHere : CommandRoute.Send;
    }

    /// <summary>Starts a message to this object: length 0 (filled in on sending), kind, id, the object's id.</summary>
    protected NetWriter BeginMessage(short kind, int id) => Network!.BeginMessage(kind, unchecked((uint)id), netId);

    /// <summary>Sends the command just written, only for an object this device owns; any other is refused with a warning.</summary>
    protected void SendCommand(string name) => Network!.SendCommand(this, name);

    /// <summary>A client call is sent only by the active host; anywhere else the error is logged and false returned.</summary>
    protected bool BeginClientCall(int id, string name, out NetWriter writer)
    {
        var session = Network;
        if (session is null || !session.IsHost)
        {
            if (session is null || session.FirstTime("client call on client: " + name))
                NetworkSession.LogOf(session).LogError("RPC Function {Name} called on client.", name);
            writer = null!;
            return false;
        }
        writer = session.BeginMessage(MessageKind.ClientCall, unchecked((uint)id), netId);
        return true;
    }

    /// <summary>Delivers the client call just written to every client, the host's own one network update later.</summary>
    protected void SendClientCall() => Network!.SendClientCall();

    private NetworkIdentity? GetComponentInParentIdentity()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<NetworkIdentity>();
            if (found is not null)
                return found;
        }
        return null;
    }
}
