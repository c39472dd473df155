namespace Siegefield.Engine.Navigation;

/// <summary>The ground shape an obstacle covers: a box turned about the vertical axis, or a circle.</summary>
internal readonly struct Footprint
{
    public readonly float CenterX;
    public readonly float CenterZ;

    /// <summary>The box's own x axis on the ground (unit length); its own z axis is (-RightZ, RightX).</summary>
    public readonly float RightX;
    public readonly float RightZ;

    public readonly float HalfX;
    public readonly float HalfZ;

    /// <summary>Positive for a circle, 0 for a box.</summary>
    public readonly float Radius;

    private Footprint(float centerX, float centerZ, float rightX, float rightZ, float halfX, float halfZ, float radius)
    {
        CenterX = centerX;
        CenterZ = centerZ;
        RightX = rightX;
        RightZ = rightZ;
        HalfX = halfX;
        HalfZ = halfZ;
        Radius = radius;
    }

    public static Footprint Box(float centerX, float centerZ, float rightX, float rightZ, float halfX, float halfZ)
        => new(centerX, centerZ, rightX, rightZ, MathF.Abs(halfX), MathF.Abs(halfZ), 0f);

    public static Footprint Circle(float centerX, float centerZ, float radius)
        => new(centerX, centerZ, 1f, 0f, 0f, 0f, radius);

    public bool IsCircle => Radius > 0f;

    /// <summary>Does the shape, grown by <paramref name="grow"/>, cover the ground point?</summary>
    public bool Covers(float x, float z, float grow)
    {
        float ox = x - CenterX, oz = z - CenterZ;
        if (IsCircle)
        {
            float r = Radius + grow;
            return ox * ox + oz * oz <= r * r;
        }
        // In the box's own axes; forward is the right axis turned a quarter towards +z.
        float lx = ox * RightX + oz * RightZ;
        float lz = -ox * RightZ + oz * RightX;
        float dx = MathF.Max(MathF.Abs(lx) - HalfX, 0f);
        float dz = MathF.Max(MathF.Abs(lz) - HalfZ, 0f);
        return dx * dx + dz * dz <= grow * grow;
    }

    /// <summary>Ground bounds of the shape grown by <paramref name="grow"/>.</summary>
    public void Bounds(float grow, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        float ex, ez;
        if (IsCircle)
        {
            ex = ez = Radius + grow;
        }
        else
        {
            ex = MathF.Abs(RightX) * HalfX + MathF.Abs(RightZ) * HalfZ + grow;
            ez = MathF.Abs(RightZ) * HalfX + MathF.Abs(RightX) * HalfZ + grow;
        }
        minX = CenterX - ex;
        maxX = CenterX + ex;
        minZ = CenterZ - ez;
        maxZ = CenterZ + ez;
    }
}
