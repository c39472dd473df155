namespace Siegefield.Engine.Networking;

/// <summary>Counts of what this device received and handled, for the report and the tests.</summary>
public sealed class NetworkCounters
{
    public long Spawns;
    public long Removals;
    public long Commands;
    public long ClientCalls;
    public long StateUpdates;
}
