using System.Collections;

namespace Siegefield.Engine.Timing;

/// <summary>
/// A timed sequence of a step, a wait and a step, kept by its owner and started again and again
/// (a shot, a death) without making garbage: <see cref="Restart"/> hands out the same sequence
/// from its first step. Start it again only once the last run is over.
/// </summary>
public sealed class TwoStepSequence : IEnumerator
{
    private readonly Action first;
    private readonly object? wait;
    private readonly Action then;
    private int stage;

    public TwoStepSequence(Action first, object? wait, Action then)
    {
        this.first = first;
        this.wait = wait;
        this.then = then;
    }

    public object? Current { get; private set; }

    /// <summary>This sequence, back at its first step.</summary>
    public IEnumerator Restart()
    {
        Reset();
        return this;
    }

    public bool MoveNext()
    {
        switch (stage)
        {
            case 0:
                stage = 1;
                first();
                Current = wait;
                return true;
            case 1:
                stage = 2;
                Current = null;
                then();
                return false;
            default:
                return false;
        }
    }

    public void Reset()
    {
        stage = 0;
        Current = null;
    }
}
