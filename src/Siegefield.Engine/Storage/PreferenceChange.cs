namespace Siegefield.Engine.Storage;

/// <summary>How a change of one key is brought into the file at a save.</summary>
internal enum ChangeKind
{
    /// <summary>The key holds this value, whatever the file held.</summary>
    Set,

    /// <summary>The key is gone, whatever the file held.</summary>
    Delete,

    /// <summary>The file's integer (0 when missing) plus an amount: a reward or a price.</summary>
    Add,

    /// <summary>The higher of the file's integer and this one (this one when missing): a mark that only ever rises.</summary>
    Raise,

    /// <summary>The lower of the file's integer and this one (this one when missing): a record that only ever falls.</summary>
    Lower,
}

/// <summary>
/// What one run did to one key since its last save. A set or a deletion replaces what another run
/// saved; an addition, a raise or a lowering is worked out again from what is on disk at the save,
/// so that two runs that both earn gems keep both rewards.
/// </summary>
internal readonly record struct PreferenceChange(ChangeKind Kind, PreferenceValue Value, int Floor)
{
    public static PreferenceChange Set(PreferenceValue value) => new(ChangeKind.Set, value, int.MinValue);

    public static readonly PreferenceChange Delete = new(ChangeKind.Delete, default, int.MinValue);

    /// <summary>
    /// This change followed by <paramref name="next"/>, as one change; null when the two do not fold
    /// into one (a raise after an addition, say), and the caller then keeps the value it ends at.
    /// </summary>
    public PreferenceChange? Then(PreferenceChange next)
    {
        int a = Value.Int, b = next.Value.Int;
        return (Kind, next.Kind) switch
        {
            (_, ChangeKind.Set or ChangeKind.Delete) => next,
            // After a set or a deletion the file's value no longer matters: the result is a set too.
            (ChangeKind.Set or ChangeKind.Delete, _) => next.ApplyTo(ApplyTo(null)) is { } v ? Set(v) : Delete,
            // max(F2, max(F1, x + a) + b) is max(max(F2, F1 + b), x + a + b): one addition with one floor.
            (ChangeKind.Add, ChangeKind.Add) => new(ChangeKind.Add, PreferenceValue.Of(Sum(a, b)), Math.Max(next.Floor, Sum(Floor, b))),
            (ChangeKind.Raise, ChangeKind.Raise) => new(ChangeKind.Raise, PreferenceValue.Of(Math.Max(a, b)), int.MinValue),
            (ChangeKind.Lower, ChangeKind.Lower) => new(ChangeKind.Lower, PreferenceValue.Of(Math.Min(a, b)), int.MinValue),
            _ => null,
        };
    }

    /// <summary>The key's value once this change is applied to <paramref name="onDisk"/> (null: missing); null when the key ends up missing.</summary>
    public PreferenceValue? ApplyTo(PreferenceValue? onDisk)
    {
        // A float where an integer is meant (a file edited by hand) counts as missing.
        int? disk = onDisk is { IsFloat: false } d ? d.Int : null;
        return Kind switch
        {
            ChangeKind.Set => Value,
            ChangeKind.Delete => null,
            ChangeKind.Add => PreferenceValue.Of(Math.Max(Floor, Sum(disk ?? 0, Value.Int))),
            ChangeKind.Raise => PreferenceValue.Of(disk is { } r ? Math.Max(r, Value.Int) : Value.Int),
            ChangeKind.Lower => PreferenceValue.Of(disk is { } l ? Math.Min(l, Value.Int) : Value.Int),
            _ => throw new InvalidOperationException($"no such change: {Kind}"),
        };
    }

    /// <summary>A sum that stops at the ends of the integers instead of wrapping round to the other end.</summary>
    public static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
