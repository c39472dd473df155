namespace Siegefield.Engine.Networking;

/// <summary>
/// Client: the host sending the whole battle again after the link came back. Between its start
/// and its end every object the host still holds is named by a spawn; whatever was not named went
/// while the link was down.
/// </summary>
internal sealed class ResyncTracker
{
    private readonly HashSet<uint> seen = new();

    /// <summary>Between the resync's start and its end.</summary>
    public bool Active { get; private set; }

    public void Begin()
    {
        Active = true;
        seen.Clear();
    }

    /// <summary>A spawn during the resync names this object: it is there (kept or just made).</summary>
    public void Seen(uint netId)
    {
        if (Active)
            seen.Add(netId);
    }

    public bool WasSeen(uint netId) => seen.Contains(netId);

    public void Reset()
    {
        Active = false;
        seen.Clear();
    }
}
