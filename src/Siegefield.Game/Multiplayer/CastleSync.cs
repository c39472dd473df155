using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Battle;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// One truth for a player's castle: the host's health of each castle part (the player object's
/// children carrying <see cref="Castle"/>, in child order) goes to the joining device as
/// synchronised variables, on change and at most <see cref="UpdatesPerSecond"/> times a second;
/// a part that falls goes out at the next state update. On the joining device the soldiers do not
/// wear castles down themselves (<see cref="DecidesCastles"/>): its parts take the host's figures,
/// so its plates show them and a part falls there when the host's does.
/// </summary>
public sealed class CastleSync : NetworkBehaviour
{
    public const int UpdatesPerSecond = 10;

    /// <summary>More parts than any castle has: a state naming more is not read.</summary>
    public const int MaxParts = 16;

    static CastleSync()
    {
        // Part of the networked class list both programs compare: an older program without it is
        // refused at the door instead of misreading the player object's state.
        NetworkMessages.RegisterClass(nameof(CastleSync));
    }

    [NonSerialized] private Castle?[]? parts;

    /// <summary>The health last sent (host) or received (joining device), per part.</summary>
    [NonSerialized] private float[] synced = [];

    [NonSerialized] private double lastRaise = double.NegativeInfinity;

    /// <summary>The parts as found at first use; a fallen part's entry reads as removed.</summary>
    private Castle?[] Parts
    {
        get
        {
            if (parts is not null)
                return parts;
            var found = new List<Castle>();
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i).gameObject.GetComponent<Castle>() is { } part)
                    found.Add(part);
            parts = found.ToArray();
            synced = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                synced[i] = parts[i]!.lives;
            return parts;
        }
    }

    /// <summary>
    /// Whether soldiers on this device lower castle health: everywhere but on a joined device, whose
    /// castles follow the host's.
    /// </summary>
    public static bool DecidesCastles(NetworkBehaviour soldier) => soldier.Network is not { Role: NetworkRole.Client };

    protected override void OnUpdate()
    {
        var all = Parts;
        if (isServer)
        {
            RaiseChanges(all);
            return;
        }
        if (Network is { Role: NetworkRole.Client })
            ApplyHost(all);
    }

    /// <summary>Host: a changed part is marked for the next state update, a fall at once, other changes at the set rate.</summary>
    private void RaiseChanges(Castle?[] all)
    {
        double now = Time.unscaledTime;
        bool rateOpen = now - lastRaise >= 1.0 / UpdatesPerSecond - 1e-9;
        bool raised = false;
        for (int i = 0; i < all.Length; i++)
        {
            float lives = LivesOf(all[i]);
            if (lives == synced[i])
                continue;
            bool fell = lives <= 0f && synced[i] > 0f;
            if (!rateOpen && !fell)
                continue;
            synced[i] = lives;
            syncDirtyBits |= 1ul << i;
            raised = true;
        }
        if (raised)
            lastRaise = now;
    }

    /// <summary>Joining device: every part holds the host's figure; one the host has down falls here too.</summary>
    private void ApplyHost(Castle?[] all)
    {
        for (int i = 0; i < all.Length; i++)
        {
            var part = all[i];
            if (part is null || part.gameObject.IsRemoved)
                continue;
            part.lives = synced[i];
        }
    }

    private static float LivesOf(Castle? part) => part is null || part.gameObject.IsRemoved ? 0f : Math.Max(0f, part.lives);

    public override bool OnSerialize(NetWriter writer, bool initialState)
    {
        var all = Parts;
        if (initialState)
        {
            writer.WriteCompactUInt32((uint)all.Length);
            for (int i = 0; i < all.Length; i++)
                writer.WriteFloat(synced[i] = LivesOf(all[i]));
            return true;
        }
        uint mask = (uint)(syncDirtyBits & ((1ul << all.Length) - 1));
        writer.WriteCompactUInt32(mask);
        for (int i = 0; i < all.Length; i++)
            if ((mask & (1u << i)) != 0)
                writer.WriteFloat(synced[i]);
        return mask != 0;
    }

    public override void OnDeserialize(ref NetReader reader, bool initialState)
    {
        var all = Parts;
        if (initialState)
        {
            uint count = reader.ReadCompactUInt32();
            // Both programs build the same player object: any other count is not this castle.
            if (count != all.Length || count > MaxParts)
                reader.Fail();
            if (reader.Failed)
                return;
            for (int i = 0; i < all.Length; i++)
                Store(i, reader.ReadFloat(), ref reader);
            return;
        }
        uint mask = reader.ReadCompactUInt32();
        if (all.Length > MaxParts || (mask >> all.Length) != 0)
            reader.Fail();
        if (reader.Failed)
            return;
        for (int i = 0; i < all.Length; i++)
            if ((mask & (1u << i)) != 0)
                Store(i, reader.ReadFloat(), ref reader);
    }

    /// <summary>A figure that is not a number, or below 0, is not a castle's health.</summary>
    private void Store(int index, float lives, ref NetReader reader)
    {
        if (reader.Failed)
            return;
        if (!float.IsFinite(lives) || lives < 0f)
        {
            reader.Fail();
            return;
        }
        synced[index] = lives;
    }
}
