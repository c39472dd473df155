namespace Siegefield.Engine.Networking;

/// <summary>A peer's malformed messages, less 10 forgiven a second: a burst passes, a flood does not.</summary>
internal struct MalformedScore
{
    public const double ForgivenPerSecond = 10;

    private double score;
    private double time;

    /// <summary>Counts one more at <paramref name="now"/>; true when the score passes <paramref name="limit"/>.</summary>
    public bool Add(double now, double limit)
    {
        score = Math.Max(0, score - (now - time) * ForgivenPerSecond) + 1;
        time = now;
        return score > limit;
    }
}

/// <summary>
/// What the peers of a session sent that was dropped or refused: the counts for the report, the
/// host's score on a client (each connection keeps its own on the host), and the warnings said
/// once a session so that a peer that keeps at it writes no line a frame.
/// </summary>
internal sealed class PeerScoring
{
    /// <summary>Past this many different warnings a session says no more.</summary>
    private const int MaxWarnings = 64;

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Client: the host's malformed messages.</summary>
    public MalformedScore Host;

    /// <summary>Malformed messages dropped since the session started.</summary>
    public long Dropped { get; private set; }

    /// <summary>Well-formed requests the rules refused since the session started.</summary>
    public long Refused { get; private set; }

    public void Reset()
    {
        warned.Clear();
        Host = default;
        Dropped = 0;
        Refused = 0;
    }

    public void CountDropped() => Dropped++;

    public void CountRefused() => Refused++;

    /// <summary>True the first time a key is asked in a session; false after, or past the most warnings.</summary>
    public bool FirstTime(string key) => warned.Count < MaxWarnings && warned.Add(key);
}
