namespace Siegefield.Engine.Networking;

/// <summary>Message kinds: the second field of every message. Commands and client calls are the game's; the rest the layer's.</summary>
public static class MessageKind
{
    /// <summary>The host asks every client to run a method on its copy of an object.</summary>
    public const short ClientCall = 2;

    /// <summary>A client asks the host to run a method on the host's copy of an object.</summary>
    public const short Command = 5;

    /// <summary>Host to client: build a copy of a registered template, with its full synchronised state.</summary>
    public const short Spawn = 10;

    /// <summary>Host to client: remove the copy of an object.</summary>
    public const short Remove = 11;

    /// <summary>Host to client: an object's changed synchronised variables.</summary>
    public const short StateUpdate = 12;

    /// <summary>Host to client, last of all: the session ends, with the reason. Reliable, unlike the transport's own farewell.</summary>
    public const short Goodbye = 13;

    /// <summary>Host to client, unreliable: leads a packet of state updates with the tick's number, the packet's part and the number of parts.</summary>
    public const short StateTick = 14;

    /// <summary>Client to host, unreliable: the newest tick of state updates of which every part has come.</summary>
    public const short StateAck = 15;

    /// <summary>Either way, a few times a second: the link is alive even when nothing else moves (a held battle).</summary>
    public const short Heartbeat = 16;

    /// <summary>Host to a joining player: the ticket that lets it take its place again after a drop.</summary>
    public const short Ticket = 17;

    /// <summary>Host to a client coming back or arriving late: the ids of every object still there; others go.</summary>
    public const short Resync = 18;

    /// <summary>Host to client: what an object's behaviours hold beyond their synchronised variables (health, purse, clock).</summary>
    public const short FullState = 19;

    /// <summary>Every message starts with its length (unsigned 16-bit), its kind (16-bit) and, for the layer's, its object id.</summary>
    public const int HeaderBytes = 4;
}

/// <summary>A receiving step: reads the message's arguments from <paramref name="reader"/>, calls <see cref="NetReader.End"/>, and acts on <paramref name="target"/> only when it answers true.</summary>
public delegate void ReceiveStep(NetworkBehaviour target, ref NetReader reader);

/// <summary>One registered command or client call.</summary>
public sealed record MessageInfo(uint Id, string Name, short Kind, Type Class, ReceiveStep Receive);

/// <summary>
/// Every command and client call of every networked class, by id, and the names of the networked
/// classes, which both devices compare when a client connects. Each class registers once, the first
/// time it is used (its static constructor), before any object of it exists. Process-wide, like the
/// classes themselves.
/// </summary>
public static class NetworkMessages
{
    private static readonly Dictionary<uint, MessageInfo> ById = new();
    private static readonly SortedSet<string> Classes = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Registers a command (kind 5). The id is the message's fixed signed id; it travels as its unsigned bit pattern.</summary>
    public static void RegisterCommand(Type cls, int id, string name, ReceiveStep receive) => Register(cls, id, name, MessageKind.Command, receive);

    /// <summary>Registers a client call (kind 2).</summary>
    public static void RegisterClientCall(Type cls, int id, string name, ReceiveStep receive) => Register(cls, id, name, MessageKind.ClientCall, receive);

    /// <summary>Registers a networked class's name for the connection check.</summary>
    public static void RegisterClass(string name)
    {
        lock (Gate)
            Classes.Add(name);
    }

    public static IReadOnlyCollection<string> ClassNames
    {
        get
        {
            lock (Gate)
                return Classes.ToArray();
        }
    }

    public static bool TryGet(uint id, out MessageInfo info)
    {
        // Registration is finished before any message flows; reads take no lock.
        return ById.TryGetValue(id, out info!);
    }

    /// <summary>The name of a registered message, or null.</summary>
    public static string? NameOf(uint id) => ById.TryGetValue(id, out var info) ? info.Name : null;

    private static void Register(Type cls, int id, string name, short kind, ReceiveStep receive)
    {
        uint key = unchecked((uint)id);
        lock (Gate)
        {
            if (ById.TryGetValue(key, out var existing))
            {
                // Registering the same message again (a class used from two test worlds) is harmless.
                if (existing.Class == cls && existing.Name == name && existing.Kind == kind)
                    return;
                throw new InvalidOperationException($"message id {id} of {cls.Name}.{name} is already taken by {existing.Class.Name}.{existing.Name}");
            }
            ById[key] = new MessageInfo(key, name, kind, cls, receive);
        }
    }
}
