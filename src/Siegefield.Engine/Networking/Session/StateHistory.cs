namespace Siegefield.Engine.Networking;

/// <summary>
/// On the host, which synchronised variables of one object changed in each of the last
/// <see cref="Ticks"/> state ticks, so that an update to a client can carry everything changed
/// since the last tick that client acknowledged: a lost update is made good by the next one.
/// </summary>
internal sealed class StateHistory
{
    /// <summary>Ticks remembered (1.6 s at 20 a second); a client further behind gets every variable.</summary>
    public const int Ticks = 32;

    private readonly int behaviours;
    private readonly uint[] tickOf = new uint[Ticks];
    private readonly ulong[] bits;

    public StateHistory(int behaviours)
    {
        this.behaviours = behaviours;
        bits = new ulong[Ticks * Math.Max(1, behaviours)];
    }

    /// <summary>The last tick in which anything of the object changed; 0 for never.</summary>
    public uint LastChanged { get; private set; }

    public void Record(uint tick, int behaviour, ulong changed)
    {
        int slot = (int)(tick % Ticks);
        if (tickOf[slot] != tick)
        {
            tickOf[slot] = tick;
            Array.Clear(bits, slot * behaviours, behaviours);
        }
        bits[slot * behaviours + behaviour] |= changed;
        LastChanged = tick;
    }

    /// <summary>The variables of one behaviour changed after <paramref name="acked"/> up to <paramref name="now"/>.</summary>
    public ulong ChangedSince(uint acked, uint now, int behaviour)
    {
        if (acked == 0 || now - acked >= Ticks)
            return ulong.MaxValue;
        ulong mask = 0;
        for (uint t = acked + 1; t <= now; t++)
        {
            int slot = (int)(t % Ticks);
            if (tickOf[slot] == t)
                mask |= bits[slot * behaviours + behaviour];
        }
        return mask;
    }
}
