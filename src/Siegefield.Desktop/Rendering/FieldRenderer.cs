using System.Numerics;
using Raylib_cs;
using Siegefield.Engine.Core;
using EngineColor = Siegefield.Engine.Core.Color;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Draws a gathered <see cref="FieldPicture"/> through a camera into a rectangle of the window:
/// sky, then sunlit solids, ground decals, see-through solids, particles and health bars, one
/// instanced draw call per solid and layer.
/// </summary>
internal sealed class FieldRenderer : IDisposable
{
    private readonly FieldShader shader = new();
    private readonly GpuShape[] solids = new GpuShape[FieldPicture.SolidCount];
    private readonly uint instanceBuffer;

    public FieldRenderer()
    {
        instanceBuffer = GpuShape.CreateInstanceBuffer();
        for (int i = 0; i < solids.Length; i++)
            solids[i] = new GpuShape(FieldPicture.Geometry(i), instanceBuffer);
    }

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
        // The world is left-handed, so raylib's idea of a front face is backwards: draw both sides.
        Rlgl.DisableBackfaceCulling();

        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        // A touch of haze: a battlefield's far side pales, the near side stays crisp.
        float far = camera.farClipPlane;
        shader.Begin(viewProjection, camera.transform.position, horizon, new Vector2(MathF.Min(70f, far * 0.5f), MathF.Min(400f, far)));

        var skip = Environment.GetEnvironmentVariable("SKIP") ?? "";
        for (int i = 0; i < solids.Length; i++)
            if (!skip.Contains(i.ToString())) solids[i].Draw(picture.Opaque[i].Items);
        solids[FieldPicture.BarSolid].Draw(picture.Bars.Items);

        Rlgl.DisableDepthMask();
        if (!skip.Contains('d')) solids[FieldPicture.Disc].Draw(picture.Decals.Items);
        for (int i = 0; i < solids.Length; i++)
            solids[i].Draw(picture.Translucent[i].Items);
        if (!skip.Contains('p')) solids[FieldPicture.BarSolid].Draw(picture.Particles.Items);
        Rlgl.EnableDepthMask();

        FieldShader.End();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, windowW, windowH);
    }

    /// <summary>The sky's colour near the horizon, where distant ground fades to.</summary>
    private static Vector3 Horizon(EngineColor sky) => Vector3.Lerp(new Vector3(sky.r, sky.g, sky.b), new Vector3(0.92f, 0.94f, 0.96f), 0.35f);

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Raylib_cs.Color ToRaylib(Vector3 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), (byte)255);

    public void Dispose()
    {
        foreach (var s in solids)
            s.Dispose();
        Rlgl.UnloadVertexBuffer(instanceBuffer);
        shader.Dispose();
    }
}
