using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Effects;

/// <summary>
/// A light shining straight down from its object in a cone. The field shows it as a soft lit disc
/// where the cone meets the ground; the bomb's range preview is one.
/// </summary>
public sealed class SpotLight : Component
{
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>Full opening angle of the cone, in degrees.</summary>
    public float spotAngle = 30f;

    /// <summary>How far the light reaches below its object; ground further down stays dark.</summary>
    public float range = 10f;

    public bool enabled = true;

    /// <summary>Radius of the lit disc on the ground (y = 0), or 0 when the ground is out of reach.</summary>
    public float GroundRadius
    {
        get
        {
            float height = transform.position.Y;
            if (height <= 0f || height > range)
                return 0f;
            float half = Math.Clamp(spotAngle, 0f, 179f) * 0.5f * Angles.DegToRad;
            return height * MathF.Tan(half);
        }
    }

    /// <summary>Centre of the lit disc on the ground: the point straight below the light.</summary>
    public Vector3 GroundCentre
    {
        get
        {
            var p = transform.position;
            return new Vector3(p.X, 0f, p.Z);
        }
    }
}
