/*
 * Turns a screen pixel into a world-space ray by scaling it to -1..1 and then following the
 * camera's orthographic or perspective projection.
 */
using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Physics;

/// <summary>Rays from a camera: what the pointer points at.</summary>
public static class CameraRays
{
    extension(Camera camera)
    {
        /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
        public Ray ScreenPointToRay(Vector3 screenPoint)
        {
            var (w, h) = camera.PixelSize;
            // On an 800-pixel width, 0 gives -1, 400 gives 0 and 800 gives 1; a zero-sized view
            // falls back to the centre instead of dividing by zero.
            float nx = w == 0 ? 0 : screenPoint.X / w * 2f - 1f;
            float ny = h == 0 ? 0 : screenPoint.Y / h * 2f - 1f;
            var transform = camera.transform;
            var rot = transform.rotation;
            float aspect = camera.Aspect;
            if (camera.orthographic)
            {
                float size = camera.orthographicSize;
                // Orthographic rays are parallel, so the pixel shifts the origin, not the
                // direction.
                var origin = transform.position + Vector3.Transform(new Vector3(nx * size * aspect, ny * size, 0f), rot);
                return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rot));
            }
            float t = MathF.Tan(camera.fieldOfView * 0.5f * Angles.DegToRad);
            // At 90 degrees t is 1, so the top centre looks along (0, 1, 1), scaled to unit length
            // as the colliders' distance sums require.
            var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
            return new Ray(transform.position, Vector3.Transform(local, rot));
        }
    }
}
