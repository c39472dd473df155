using System.Numerics;
using Raylib_cs;
using Siegefield.Engine.Core;
using EngineColor = Siegefield.Engine.Core.Color;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Draws a gathered <see cref="FieldPicture"/> through a camera into a rectangle of the window:
/// sky, then sunlit solids and health bars, shadows and lit spots on the ground, see-through solids
/// and particles, each layer merged into a few large draws.
/// </summary>
internal sealed class FieldRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlOne = 1;
    private const int GlOneMinusSourceAlpha = 0x0303;
    private const int GlAdd = 0x8006;

    private readonly FieldShader shader = new();
    private readonly MeshBuilder builder = new(new SolidMeshes());
    private readonly GpuStream stream = new();
    private readonly Sunlight sunlight = new();
    private readonly GroundTexture ground = new();

    /// <summary>Texture quality and filter of the ground's grass (see <see cref="GroundTexture.Configure"/>).</summary>
    public void ConfigureGround(int textureLimit, TextureFilter filter) => ground.Configure(textureLimit, filter);

    /// <summary>Call once at the start of each frame, before any view is drawn.</summary>
    public void BeginFrame() => stream.BeginFrame();

    /// <summary>
    /// Draws the picture as <paramref name="camera"/> sees it into (x, y, w, h), pixels from the top-left
    /// of what is drawn into: the window, or a render target of <paramref name="targetW"/> × <paramref name="targetH"/>.
    /// </summary>
    public void Draw(FieldPicture picture, Camera camera, int x, int y, int w, int h, int targetW = 0, int targetH = 0)
    {
        if (w <= 0 || h <= 0)
            return;
        int windowW = targetW > 0 ? targetW : Raylib.GetRenderWidth();
        int windowH = targetH > 0 ? targetH : Raylib.GetRenderHeight();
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

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var viewProjection = view * projection;
        // A touch of haze: a battlefield's far side pales, the near side stays crisp.
        float far = camera.farClipPlane;
        sunlight.View(camera.transform.position, horizon, MathF.Min(70f, far * 0.5f), MathF.Min(400f, far));
        shader.Begin(viewProjection);
        shader.SetGround(ground.Id, GroundTexture.Tile);

        Layer(picture.Opaque, view, projection, h, camera);
        Layer(picture.Bars, view, projection, h, camera);
        Rlgl.DisableDepthMask();
        Layer(picture.Decals, view, projection, h, camera);
        // Changing the blend flushes raylib's queue, which lets go of the current shader: take it back each time.
        Rlgl.SetBlendFactors(GlOne, GlOneMinusSourceAlpha, GlAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        shader.Resume();
        Layer(picture.Spots, view, projection, h, camera);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        shader.Resume();
        Layer(picture.Translucent, view, projection, h, camera);
        Layer(picture.Particles, view, projection, h, camera);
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

    private void Layer(InstanceList layer, in Matrix4x4 view, in Matrix4x4 projection, int viewportHeight, Camera camera)
    {
        if (layer.Count == 0)
            return;
        builder.Begin(view, projection, viewportHeight, camera.transform.position, camera.transform.forward, camera.orthographic, sunlight);
        builder.Add(layer.Items);
        builder.End();
        stream.Draw(builder);
    }

    public void Dispose()
    {
        stream.Dispose();
        ground.Dispose();
        shader.Dispose();
    }
}
