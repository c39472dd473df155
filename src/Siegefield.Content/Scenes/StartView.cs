using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Content.Scenes;

/// <summary>
/// Where a battle's camera starts: looking down on the middle between the two castles from the
/// player's side, just far enough back that both castles and the field between them fit on a
/// 16:9 screen, clear of the strength gauges along the top and the roster along the bottom.
/// </summary>
public static class StartView
{
    public const float Pitch = 45f;
    public const float FieldOfView = 50f;
    private const float Aspect = 16f / 9f;

    /// <summary>How much of the screen's height the castles may use: the top and bottom bands carry the heads-up display.</summary>
    private const float TopBand = 0.14f;
    private const float BottomBand = 0.2f;
    private const float SideBand = 0.015f;

    /// <summary>How far each castle reaches round its centre, along the field and across it, and how tall its towers are.</summary>
    private const float CastleReachX = 4f;
    private const float CastleReachZ = 11.5f;
    private const float CastleTop = 9f;

    public static Vector3 Angles => new(Pitch, 0, 0);

    /// <summary>The camera position that frames both castles (centres on the ground, x and z).</summary>
    public static Vector3 Position(Vector2 playerCastle, Vector2 enemyCastle)
    {
        var rotation = Engine.Core.Angles.FromEuler(Pitch, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var middle = (playerCastle + enemyCastle) * 0.5f;
        var target = new Vector3(middle.X, 0, middle.Y);
        Span<Vector3> corners = stackalloc Vector3[16];
        int n = 0;
        foreach (var c in new[] { playerCastle, enemyCastle })
            foreach (float dx in new[] { -CastleReachX, CastleReachX })
                foreach (float dz in new[] { -CastleReachZ, CastleReachZ })
                    foreach (float y in new[] { 0f, CastleTop })
                        corners[n++] = new Vector3(c.X + dx, y, c.Y + dz);
        for (float distance = 20f; distance < 400f; distance += 0.5f)
        {
            var eye = target - forward * distance;
            if (AllInside(corners, eye, rotation))
                return eye;
        }
        return target - forward * 400f;
    }

    private static bool AllInside(ReadOnlySpan<Vector3> points, Vector3 eye, Quaternion rotation)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye), out var view);
        float k = 1f / MathF.Tan(FieldOfView * 0.5f * Engine.Core.Angles.DegToRad);
        foreach (var p in points)
        {
            var v = Vector3.Transform(p, view);
            if (v.Z <= 0.5f)
                return false;
            float x = k / Aspect * v.X / v.Z, y = k * v.Y / v.Z;
            // Screen fractions from the left and from the top.
            float fx = (x + 1f) * 0.5f, fy = (1f - y) * 0.5f;
            if (fx < SideBand || fx > 1f - SideBand || fy < TopBand || fy > 1f - BottomBand)
                return false;
        }
        return true;
    }
}
