using System.Numerics;

namespace Siegefield.Engine.Core;

/// <summary>
/// A view of the world. The camera looks along its object's forward axis. The matrices use
/// System.Numerics row vectors (v × M) and produce OpenGL clip space, so the picture on screen and
/// the game's own projections (selection, pointer rays) are the same numbers.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The view the player sees and pointer rays come from.</summary>
    public bool isMain = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    public Color backgroundColor = new(0.55f, 0.75f, 0.95f, 1f);

    /// <summary>Draws into an interface picture (the minimap) instead of the screen.</summary>
    public bool rendersToTexture;

    /// <summary>Aspect ratio when drawing into a picture; the screen's otherwise.</summary>
    public float textureAspect = 1f;

    public bool enabled = true;

    /// <summary>
    /// A world-space shift of the drawn picture alone (a shake): the view is drawn from the camera's
    /// place plus this, while pointer rays and the game's own projections keep to the place itself,
    /// so a shaking picture never moves where a click lands.
    /// </summary>
    public Vector3 viewOffset;

    public float Aspect
    {
        get
        {
            if (rendersToTexture)
                return textureAspect;
            var s = gameObject.World?.Screen;
            return s is null || s.height == 0 ? 16f / 9f : (float)s.width / s.height;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = Aspect;
            if (orthographic)
            {
                float s = orthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float k = 1f / MathF.Tan(fieldOfView * 0.5f * Angles.DegToRad);
            return new Matrix4x4(
                k / a, 0, 0, 0,
                0, k, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    internal (int W, int H) PixelSize
    {
        get
        {
            var s = gameObject.World?.Screen;
            return s is null ? (1280, 720) : (s.width, s.height);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var (w, h) = PixelSize;
        var view = ViewMatrix;
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), view * ProjectionMatrix);
        float depth = Vector3.Transform(worldPoint, view).Z;
        if (MathF.Abs(clip.W) < 1e-12f)
            return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, depth);
    }

    internal override void Attached(World world) => world.CameraAdded(this);

    internal override void Detached(World world) => world.CameraRemoved(this);
}
