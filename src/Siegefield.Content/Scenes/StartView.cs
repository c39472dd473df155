using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Content.Scenes;

/// <summary>
/// Where a battle's camera starts: looking down over the field from the player's side, as close as it
/// can be while every part of both castles fits on the screen (of the window's shape when the battle is
/// built, 16:9 headless), clear of the heads-up display: the
/// strength gauges along the top, the purse and the buttons in the top corners, the roster, bomb and
/// selection along the bottom. The closer the view, the taller the soldiers on the screen.
/// </summary>
public static class StartView
{
    /// <summary>
    /// A little flatter than straight down the diagonal: the soldiers' height reads better, and the
    /// field's far side still shows.
    /// </summary>
    public const float Pitch = 40f;
    public const float FieldOfView = 50f;

    /// <summary>The screen shapes (width over height) the view is worked out for: a squarer or a wider window counts as the nearest.</summary>
    private const float NarrowestAspect = 4f / 3f;
    private const float WidestAspect = 21f / 9f;

    /// <summary>Bands along the screen's edges the castles keep out of, as fractions of its height and width.</summary>
    private const float TopBand = 0.14f;
    private const float BottomBand = 0.2f;
    private const float SideBand = 0.015f;

    /// <summary>
    /// The top corners hold the purse and the mission button (left), surrender, settings and the speed
    /// buttons (right): a castle point this near the top keeps this far from the sides.
    /// </summary>
    private const float CornerHeight = 0.25f;
    private const float CornerWidth = 0.2f;

    /// <summary>How far the camera may slide from straight over the middle of the castles, along and across the field.</summary>
    private const float MaxSlide = 30f;
    private const float SlideStep = 0.5f;

    public static Vector3 Angles => new(Pitch, 0, 0);

    /// <summary>The camera position that frames both castles, each laid out round its centre as the battle builds it.</summary>
    public static Vector3 Position(Vector2 playerCastle, CastlePiece[] playerLayout, Vector2 enemyCastle, CastlePiece[] enemyLayout, Screen screen)
    {
        var points = new List<Vector3>();
        AddCorners(points, playerCastle, playerLayout, towardsField: 1f);
        AddCorners(points, enemyCastle, enemyLayout, towardsField: -1f);
        float aspect = screen.height > 0 ? Math.Clamp(screen.width / (float)screen.height, NarrowestAspect, WidestAspect) : 16f / 9f;
        return Position(points, (playerCastle + enemyCastle) * 0.5f, aspect);
    }

    /// <summary>
    /// The nearest camera, looking along +z at <see cref="Pitch"/>, that has every point on the screen
    /// clear of the display; it starts over <paramref name="middle"/> and slides along and across the field
    /// as little as it must (sliding lets a near castle and a far one share the screen better).
    /// </summary>
    private static Vector3 Position(List<Vector3> points, Vector2 middle, float aspect)
    {
        var rotation = Engine.Core.Angles.FromEuler(Pitch, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var target = new Vector3(middle.X, 0, middle.Y);
        for (float distance = 20f; distance < 400f; distance += 0.5f)
        {
            var eye = target - forward * distance;
            // Across the field nearest the middle first: 0, +step, -step, +2 steps...
            for (int i = 0; i <= 2 * (int)(MaxSlide / SlideStep); i++)
            {
                float slideZ = (i + 1) / 2 * SlideStep * (i % 2 == 0 ? -1 : 1);
                var slid = eye + new Vector3(0, 0, slideZ);
                if (SlideAcross(points, slid, forward, up, aspect) is { } slideX)
                    return slid + new Vector3(slideX, 0, 0);
            }
        }
        return target - forward * 400f;
    }

    /// <summary>
    /// How far to slide the camera along x so that every point fits, or nothing when no slide does. The
    /// camera's x moves no point up or down the screen and keeps every depth, so each point allows an
    /// interval of slides and the answer is the middle of where they all meet.
    /// </summary>
    private static float? SlideAcross(List<Vector3> points, Vector3 eye, Vector3 forward, Vector3 up, float aspect)
    {
        float k = 1f / MathF.Tan(FieldOfView * 0.5f * Engine.Core.Angles.DegToRad);
        float low = float.NegativeInfinity, high = float.PositiveInfinity;
        foreach (var p in points)
        {
            var d = p - eye;
            float depth = Vector3.Dot(d, forward);
            if (depth <= 0.5f)
                return null;
            // Screen fraction from the top.
            float fromTop = (1f - k * Vector3.Dot(d, up) / depth) * 0.5f;
            if (fromTop < TopBand || fromTop > 1f - BottomBand)
                return null;
            float side = fromTop < CornerHeight ? CornerWidth : SideBand;
            // Screen x is (k / aspect) · (p.x - eye.x) / depth; it must stay within the side bands.
            float reach = (1f - 2f * side) * depth * aspect / k;
            low = MathF.Max(low, d.X - reach);
            high = MathF.Min(high, d.X + reach);
        }
        return low <= high ? (low + high) * 0.5f : null;
    }

    /// <summary>The corners of each castle part's box, placed and turned as the battle places its parts.</summary>
    private static void AddCorners(List<Vector3> into, Vector2 centre, CastlePiece[] layout, float towardsField)
    {
        foreach (var piece in layout)
        {
            var (alongHalf, forwardHalf, height) = Reach(piece.Kind);
            float x = centre.X + towardsField * piece.Forward, z = centre.Y + piece.Along;
            foreach (float dx in new[] { -forwardHalf, forwardHalf })
                foreach (float dz in new[] { -alongHalf, alongHalf })
                    foreach (float y in new[] { 0f, height })
                        into.Add(new Vector3(x + dx, y, z + dz));
        }
    }

    /// <summary>Half a part's width along the castle's front, half its depth, and its height to the flag or battlements (Models/CastleModels).</summary>
    private static (float AlongHalf, float ForwardHalf, float Height) Reach(CastlePartKind kind) => kind switch
    {
        CastlePartKind.Gate => (2.5f, 1f, 5.8f),
        CastlePartKind.Wall => (3f, 0.85f, 4.2f),
        _ => (2f, 2f, 10.8f),
    };
}
