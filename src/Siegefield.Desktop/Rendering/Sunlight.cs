using System.Numerics;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// How the field is lit: a sun, an ambient that is bluer from the sky than from the ground, a
/// faint grain on the ground, and haze that pales far things towards the horizon's colour. It is
/// worked out per vertex on the processor, where it costs least.
/// </summary>
internal sealed class Sunlight
{
    /// <summary>Where the sunlight travels: down, from behind the player's left shoulder.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));

    private static readonly Vector3 TowardsSun = -Direction;
    private static readonly Vector3 SunColor = new(0.78f, 0.74f, 0.64f);
    private static readonly Vector3 SkyAmbient = new(0.42f, 0.47f, 0.56f);
    private static readonly Vector3 GroundAmbient = new(0.27f, 0.25f, 0.22f);

    /// <summary>The player's brightness: how strongly the ambient term lights the field (1 as designed).</summary>
    public static Vector3 AmbientLevel = Vector3.One;

    // Haze never quite hides anything.
    private const float MostHaze = 0.85f;

    private Vector3 eye;
    private Vector3 hazeColor;
    private float hazeStart;
    private float hazeInverseLength;

    /// <summary>Sets the view: haze grows from <paramref name="start"/> to <paramref name="end"/> units from the eye.</summary>
    public void View(Vector3 eyePosition, Vector3 haze, float start, float end)
    {
        eye = eyePosition;
        hazeColor = haze;
        hazeStart = start;
        hazeInverseLength = end > start ? 1f / (end - start) : 0f;
    }

    /// <summary>The colour of a sunlit surface with normal <paramref name="normal"/> (any length).</summary>
    public static Vector3 Lit(Vector3 normal, Vector3 albedo) => Lit(normal, albedo, out _);

    /// <summary>The same, and <paramref name="sunShare"/>: how much (0..1) of its brightness comes from the sun, which a shadow takes away.</summary>
    public static Vector3 Lit(Vector3 normal, Vector3 albedo, out float sunShare)
    {
        float length2 = normal.LengthSquared();
        var n = length2 > 1e-20f ? normal / MathF.Sqrt(length2) : Vector3.UnitY;
        float sun = MathF.Max(Vector3.Dot(n, TowardsSun), 0f);
        var ambient = Vector3.Lerp(GroundAmbient, SkyAmbient, n.Y * 0.5f + 0.5f) * AmbientLevel;
        var sunlit = SunColor * sun;
        float all = ambient.X + ambient.Y + ambient.Z + sunlit.X + sunlit.Y + sunlit.Z;
        sunShare = all > 1e-6f ? (sunlit.X + sunlit.Y + sunlit.Z) / all : 0f;
        return albedo * (ambient + sunlit);
    }

    /// <summary>Lightens and darkens the ground in soft patches, so a large field does not look like a sheet of paper.</summary>
    public static float Grain(Vector3 position)
    {
        var at = new Vector2(position.X, position.Z);
        float grain = Noise(at * 0.09f) * 0.55f + Noise(at * 0.31f + new Vector2(17f)) * 0.45f;
        return 0.86f + 0.24f * grain;
    }

    /// <summary>The horizon's colour and how far (0..1) a colour at <paramref name="position"/> fades towards it.</summary>
    public (Vector3 Color, float Amount) Haze(Vector3 position)
    {
        float t = Math.Clamp((Vector3.Distance(position, eye) - hazeStart) * hazeInverseLength, 0f, 1f);
        return (hazeColor, t * t * (3f - 2f * t) * MostHaze);
    }

    private static float Noise(Vector2 p)
    {
        float fx = MathF.Floor(p.X), fy = MathF.Floor(p.Y);
        int ix = (int)fx, iy = (int)fy;
        float ux = p.X - fx, uy = p.Y - fy;
        ux = ux * ux * (3f - 2f * ux);
        uy = uy * uy * (3f - 2f * uy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }
}
