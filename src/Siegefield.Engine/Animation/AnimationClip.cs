using System.Numerics;

namespace Siegefield.Engine.Animation;

/// <summary>How a pose moves from one key to the next.</summary>
public enum Interpolation
{
    /// <summary>At an even pace.</summary>
    Linear,

    /// <summary>Easing out of each key and into the next, so swings slow down at their ends.</summary>
    Smooth,
}

/// <summary>
/// A named movement of a figure: for each bone (a descendant found by name) keys of local rotation
/// and, where needed, of local position offset from the bone's rest placement. Clips are shared by
/// every figure that plays them; once a controller that uses a clip is playing, the clip is fixed.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> tracks = new();

    public AnimationClip(string name, float length, bool looping = true, Interpolation interpolation = Interpolation.Linear)
    {
        if (!(length > 0f))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts longer than zero seconds");
        Name = name;
        Length = length;
        Looping = looping;
        Interpolation = interpolation;
    }

    public string Name { get; }

    /// <summary>Seconds one play of the clip lasts at speed 1.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end; any other holds its last pose.</summary>
    public bool Looping { get; }

    public Interpolation Interpolation { get; }

    public IReadOnlyList<BoneTrack> Tracks => tracks;

    internal bool Frozen { get; private set; }

    /// <summary>The keys of one bone, made on first use.</summary>
    public BoneTrack Bone(string boneName)
    {
        foreach (var t in tracks)
            if (t.BoneName == boneName)
                return t;
        if (Frozen)
            throw new InvalidOperationException($"Clip '{Name}' is already playing; build it completely before use");
        var track = new BoneTrack(this, boneName);
        tracks.Add(track);
        return track;
    }

    internal void Freeze() => Frozen = true;

    /// <summary>Seconds into the clip for a normalised time (whole plays plus the fraction of the current one).</summary>
    internal float TimeAt(double normalizedTime)
    {
        if (Looping)
        {
            double fraction = normalizedTime - Math.Floor(normalizedTime);
            return (float)(fraction * Length);
        }
        return normalizedTime >= 1.0 ? Length : normalizedTime <= 0.0 ? 0f : (float)(normalizedTime * Length);
    }
}

/// <summary>
/// The keys of one bone in a clip. Rotations are given as Euler degrees (x pitch, y yaw, z roll,
/// applied z, x, then y) and turn the short way between neighbouring keys, so a swing wider than
/// 180 degrees needs a key in between. A looping clip runs from its last key back to its first.
/// </summary>
public sealed class BoneTrack
{
    private readonly AnimationClip clip;
    private float[] rotationTimes = Array.Empty<float>();
    private Quaternion[] rotations = Array.Empty<Quaternion>();
    private float[] offsetTimes = Array.Empty<float>();
    private Vector3[] offsets = Array.Empty<Vector3>();

    internal BoneTrack(AnimationClip clip, string boneName)
    {
        this.clip = clip;
        BoneName = boneName;
    }

    public string BoneName { get; }

    public bool HasOffset => offsets.Length > 0;

    /// <summary>A rotation key at <paramref name="time"/> seconds, on top of the bone's rest rotation.</summary>
    public BoneTrack Rotation(float time, float x, float y, float z) => Rotation(time, new Vector3(x, y, z));

    public BoneTrack Rotation(float time, Vector3 eulerDegrees)
    {
        var q = Core.Angles.FromEuler(eulerDegrees);
        Insert(ref rotationTimes, ref rotations, time, q);
        return this;
    }

    /// <summary>A position key at <paramref name="time"/> seconds: a move from the bone's rest position, in its parent's axes.</summary>
    public BoneTrack Offset(float time, Vector3 offset)
    {
        Insert(ref offsetTimes, ref offsets, time, offset);
        return this;
    }

    public BoneTrack Offset(float time, float x, float y, float z) => Offset(time, new Vector3(x, y, z));

    internal Quaternion SampleRotation(float time)
    {
        int n = rotations.Length;
        if (n == 0)
            return Quaternion.Identity;
        if (n == 1)
            return rotations[0];
        Segment(rotationTimes, time, out int a, out int b, out float k);
        return Quaternion.Lerp(rotations[a], rotations[b], k);
    }

    internal Vector3 SampleOffset(float time)
    {
        int n = offsets.Length;
        if (n == 0)
            return Vector3.Zero;
        if (n == 1)
            return offsets[0];
        Segment(offsetTimes, time, out int a, out int b, out float k);
        return Vector3.Lerp(offsets[a], offsets[b], k);
    }

    /// <summary>The two keys around <paramref name="time"/> and how far along from the first to the second.</summary>
    private void Segment(float[] times, float time, out int a, out int b, out float k)
    {
        int n = times.Length;
        float length = clip.Length;
        if (time < times[0])
        {
            if (!clip.Looping)
            {
                a = b = 0;
                k = 0f;
                return;
            }
            // Still on the way from the last key of the previous play to the first of this one.
            a = n - 1;
            b = 0;
            k = Fraction(time + length - times[n - 1], times[0] + length - times[n - 1]);
            return;
        }
        if (time >= times[n - 1])
        {
            if (!clip.Looping)
            {
                a = b = n - 1;
                k = 0f;
                return;
            }
            a = n - 1;
            b = 0;
            k = Fraction(time - times[n - 1], times[0] + length - times[n - 1]);
            return;
        }
        int i = 1;
        while (times[i] <= time)
            i++;
        a = i - 1;
        b = i;
        k = Fraction(time - times[a], times[b] - times[a]);
    }

    private float Fraction(float along, float span)
    {
        float k = span > 1e-6f ? along / span : 1f;
        k = k < 0f ? 0f : k > 1f ? 1f : k;
        return clip.Interpolation == Interpolation.Smooth ? k * k * (3f - 2f * k) : k;
    }

    private void Insert<T>(ref float[] times, ref T[] values, float time, T value)
    {
        if (clip.Frozen)
            throw new InvalidOperationException($"Clip '{clip.Name}' is already playing; build it completely before use");
        if (float.IsNaN(time) || time < 0f || time > clip.Length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Keys of clip '{clip.Name}' lie between 0 and {clip.Length} s");
        int at = 0;
        while (at < times.Length && times[at] <= time)
            at++;
        if (at > 0 && times[at - 1] == time)
        {
            values[at - 1] = value;
            return;
        }
        var newTimes = new float[times.Length + 1];
        var newValues = new T[values.Length + 1];
        Array.Copy(times, newTimes, at);
        Array.Copy(values, newValues, at);
        newTimes[at] = time;
        newValues[at] = value;
        Array.Copy(times, at, newTimes, at + 1, times.Length - at);
        Array.Copy(values, at, newValues, at + 1, values.Length - at);
        times = newTimes;
        values = newValues;
    }
}
