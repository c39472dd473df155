using System.Numerics;
using Raylib_cs;
using Siegefield.Engine.Core;
using EngineColor = Siegefield.Engine.Core.Color;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Draws a gathered <see cref="FieldPicture"/> through a camera into a rectangle of the window:
/// sky, then sunlit solids and health bars, ground decals, see-through solids and particles, each
/// layer merged into a few large draws.
/// </summary>
internal sealed class FieldRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly FieldShader shader = new();
    private readonly MeshBuilder builder = new(new SolidMeshes());
    private readonly GpuStream stream = new();
    private readonly Sunlight sunlight = new();

    /// <summary>Call once at the start of each frame, before any view is drawn.</summary>
    public void BeginFrame() => stream.BeginFrame();
    public static double BuildMs; public static long Verts, Tris;

    /// <summary>Draws the picture as <paramref name="camera"/> sees it into (x, y, w, h), pixels from the window's top-left.</summary>
    public void Draw(FieldPicture picture, Camera camera, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0)
            return;
        int windowW = Raylib.GetRenderWidth();
        int windowH = Raylib.GetRenderHeight();
        var sky = camera.backgroundColor;

        // Whatever raylib queued so far is drawn first; then the rectangle is cleared (colour and depth) and gets its sky.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, windowH - y - h, w, h);
        var horizon = Horizon(sky);
        Rlgl.ClearColor(ToByte(horizon.X), ToByte(horizon.Y), ToByte(horizon.Z), 255);
        Rlgl.ClearScreenBuffers();
        Raylib.DrawRectangleGradientV(x, y, w, h, ToRaylib(new Vector3(sky.r, sky.g, sky.b) * 0.85f), ToRaylib(horizon));
        Rlgl.DrawRenderBatchActive();

        Rlgl.Viewport(x, windowH - y - h, w, h);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The world is left-handed: a face wound outwards shows clockwise on screen, which OpenGL calls the back.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        // A touch of haze: a battlefield's far side pales, the near side stays crisp.
        float far = camera.farClipPlane;
        sunlight.View(camera.transform.position, horizon, MathF.Min(70f, far * 0.5f), MathF.Min(400f, far));
        shader.Begin(viewProjection);

        Layer(picture.Opaque, viewProjection, h, camera);
        Layer(picture.Bars, viewProjection, h, camera);
        Rlgl.DisableDepthMask();
        Layer(picture.Decals, viewProjection, h, camera);
        Layer(picture.Translucent, viewProjection, h, camera);
        Layer(picture.Particles, viewProjection, h, camera);
        Rlgl.EnableDepthMask();

        FieldShader.End();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, windowW, windowH);
    }

    /// <summary>The sky's colour near the horizon, where distant ground fades to.</summary>
    private static Vector3 Horizon(EngineColor sky) => Vector3.Lerp(new Vector3(sky.r, sky.g, sky.b), new Vector3(0.92f, 0.94f, 0.96f), 0.35f);

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Raylib_cs.Color ToRaylib(Vector3 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), (byte)255);

    private void Layer(InstanceList layer, in Matrix4x4 viewProjection, int viewportHeight, Camera camera)
    {
        if (layer.Count == 0)
            return;
        long a = System.Diagnostics.Stopwatch.GetTimestamp();
        builder.Begin(viewProjection, viewportHeight, camera.transform.position, camera.transform.forward, camera.orthographic, sunlight);
        builder.Add(layer.Items);
        builder.End();
        BuildMs += System.Diagnostics.Stopwatch.GetElapsedTime(a).TotalMilliseconds;
        Verts += builder.Vertices.Length; Tris += builder.Indices.Length / 3;
        stream.Draw(builder);
    }

    public void Dispose()
    {
        stream.Dispose();
        shader.Dispose();
    }
}
