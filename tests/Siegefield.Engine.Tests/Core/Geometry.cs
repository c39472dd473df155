using System.Numerics;

namespace Siegefield.Engine.Tests.Core;

internal static class Geometry
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same turn, judged by where it sends the three axes (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (var axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ])
        {
            var a = Vector3.Transform(axis, expected);
            var b = Vector3.Transform(axis, actual);
            Assert.True(Vector3.Distance(a, b) <= tolerance, $"expected {expected}, got {actual}: {axis} goes to {b}, not {a}");
        }
    }

    /// <summary>Same angle in degrees, reading 0 and 360 as one.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-2f)
    {
        float d = MathF.Abs(expected - actual) % 360f;
        Assert.True(MathF.Min(d, 360f - d) <= tolerance, $"expected {expected}°, got {actual}°");
    }
}
