using System.Numerics;
using Raylib_cs;
using Siegefield.Engine.Core;
using Siegefield.Engine.Quality;
using EngineColor = Siegefield.Engine.Core.Color;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Draws a gathered <see cref="FieldPicture"/> through a camera into a rectangle of the window:
/// sky, then sunlit solids and health bars, the ground round them, shadows and lit spots on the
/// ground, see-through solids and particles, each layer merged into a few large draws.
/// The ground comes after what stands on it: the depth test then spares the grass's texture
/// filter every pixel a figure covers, which is most of a crowd's cost on a software rasteriser.
/// </summary>
internal sealed class FieldRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlOne = 1;
    private const int GlOneMinusSourceAlpha = 0x0303;
    private const int GlAdd = 0x8006;

    private readonly FieldShader plain = new(FieldProgram.Plain);
    private readonly FieldShader grass = new(FieldProgram.Ground);
    private readonly FieldShader discs = new(FieldProgram.Disc);
    private FieldShader plainShadowed = new(FieldProgram.Plain, shadowed: true);
    private FieldShader grassShadowed = new(FieldProgram.Ground, shadowed: true);
    private (bool Soft, int Cascades) shadowedMade = (false, 1);
    private readonly ShadowMap shadows = new();
    private readonly SliceBuilders builders;
    private readonly MeshBuilder groundBuilder;
    private readonly GpuStream stream = new();
    private readonly Sunlight sunlight = new();
    private readonly GroundTexture ground = new();

    /// <summary>
    /// A developer's measure of what a battle costs besides its solids: with SIEGEFIELD_DRAW_NO_SOLIDS
    /// set, the field is drawn without its solids (soldiers and the marks under them, castles, rocks),
    /// everything else as ever: the ground, shadows, lit spots, health bars, particles.
    /// </summary>
    private static readonly bool LeaveOutSolids = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SIEGEFIELD_DRAW_NO_SOLIDS"));

    // Where the processor draws, a slice handed over is started on at once, while the next is handed over.
    private readonly bool flushSlices = Window.GraphicsDriver.IsSoftware(Window.GraphicsDriver.RendererName());

    public FieldRenderer()
    {
        var meshes = new SolidMeshes();
        builders = new SliceBuilders(meshes, SliceBuilders.SlicesFor(Environment.ProcessorCount));
        groundBuilder = new MeshBuilder(meshes);
    }

    /// <summary>Texture quality and filter of the ground's grass (see <see cref="GroundTexture.Configure"/>).</summary>
    public void ConfigureGround(int textureLimit, TextureFilter filter) => ground.Configure(textureLimit, filter);

    /// <summary>
    /// The sun's shadow maps: on or off, their distance, cascades (1, 2 or 4), fit, texels along a
    /// cascade's side and whether their edges get the softer filter (four lookups a pixel, not one).
    /// </summary>
    public void ConfigureShadows(bool on, float distance, int cascades, ShadowProjection fit, int resolution, bool soft)
    {
        shadows.Configure(on, distance, cascades, fit, resolution);
        // The shadowed programs are made for a filter and a cascade count: each pixel then works out only what it needs.
        if ((soft, cascades) == shadowedMade)
            return;
        shadowedMade = (soft, cascades);
        shadows.Forget(plainShadowed);
        shadows.Forget(grassShadowed);
        plainShadowed.Dispose();
        grassShadowed.Dispose();
        plainShadowed = new FieldShader(FieldProgram.Plain, shadowed: true, soft, cascades);
        grassShadowed = new FieldShader(FieldProgram.Ground, shadowed: true, soft, cascades);
    }

    /// <summary>Whether the main view is shadowed by shadow maps (figures then need no blob shadows).</summary>
    public bool ShadowMapsOn => shadows.On;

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
        bool shadowed = shadows.Render(picture.Casters, camera);
        // Should the driver refuse the shadow maps, the next frames go back to blobs.
        picture.BlobShadows = !shadows.On;
        var solids = shadowed ? plainShadowed : plain;
        var lawn = shadowed ? grassShadowed : grass;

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
        var pass = new Pass(viewProjection, view, projection, h, camera, shadowed);

        // Solid layers replace what is behind them: blending them would only read every pixel back for nothing.
        Rlgl.DisableColorBlend();
        // The ground goes in before the last slice of solids: the depth test still spares the grass
        // under most of them, and the rasteriser's threads lay the grass while the last solids are
        // handed over, instead of after everything, when the frame could only wait for them.
        if (!LeaveOutSolids && Layer(picture.Opaque, solids, pass, begin: false))
        {
            int beforeGround = Math.Max(1, builders.Count - 1);
            Begin(solids, pass);
            DrawBuilt(0, beforeGround);
            DrawGround(picture.Ground, lawn, pass);
            if (beforeGround < builders.Count)
            {
                Begin(solids, pass);
                DrawBuilt(beforeGround, builders.Count);
            }
        }
        else
            DrawGround(picture.Ground, lawn, pass);
        Layer(picture.Bars, plain, pass);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Layer(picture.Decals, discs, pass);
        // Changing the blend flushes raylib's queue, which lets go of the current shader: each layer takes its own again.
        Rlgl.SetBlendFactors(GlOne, GlOneMinusSourceAlpha, GlAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Layer(picture.Spots, discs, pass);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (!LeaveOutSolids)
            Layer(picture.Translucent, solids, pass);
        Layer(picture.Particles, plain, pass);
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

    /// <summary>One view's matrices and camera, shared by its layers.</summary>
    private readonly record struct Pass(Matrix4x4 ViewProjection, Matrix4x4 View, Matrix4x4 Projection, int ViewportHeight, Camera Camera, bool Shadowed);

    /// <summary>
    /// Builds a layer's triangles and, unless <paramref name="begin"/> is false (the caller sets the
    /// shader up and calls <see cref="DrawBuilt"/>), draws them with <paramref name="shader"/>.
    /// Whether there was anything to draw.
    /// </summary>
    private bool Layer(InstanceList layer, FieldShader shader, in Pass pass, bool begin = true)
    {
        if (layer.Count == 0)
            return false;
        var eye = pass.Camera.transform;
        long buildStarted = DrawTimes.Start();
        builders.Start(layer, pass.View, pass.Projection, pass.ViewportHeight, eye.position, eye.forward, pass.Camera.orthographic, sunlight);
        DrawTimes.Stop(DrawSection.Build, buildStarted);
        if (begin)
        {
            Begin(shader, pass);
            DrawBuilt(0, builders.Count);
        }
        return true;
    }

    /// <summary>Makes <paramref name="shader"/> current for the view, with the sun's shadow maps if it takes them.</summary>
    private void Begin(FieldShader shader, in Pass pass)
    {
        shader.Begin(pass.ViewProjection);
        if (pass.Shadowed && (shader == plainShadowed || shader == grassShadowed))
            shadows.Bind(shader, pass.Camera);
    }

    /// <summary>The grass-covered ground, built apart from the other layers so that it can go in between a layer's slices.</summary>
    private void DrawGround(InstanceList layer, FieldShader lawn, in Pass pass)
    {
        if (layer.Count == 0)
            return;
        var eye = pass.Camera.transform;
        long buildStarted = DrawTimes.Start();
        groundBuilder.Begin(pass.View, pass.Projection, pass.ViewportHeight, eye.position, eye.forward, pass.Camera.orthographic, sunlight);
        groundBuilder.Add(layer.Items);
        groundBuilder.End();
        DrawTimes.Stop(DrawSection.Build, buildStarted);
        Begin(lawn, pass);
        lawn.SetGround(ground.Id, GroundTexture.Tile);
        Submit(groundBuilder, flush: flushSlices);
    }

    /// <summary>Hands slices <paramref name="from"/> up to <paramref name="to"/> of the layer to the driver in order, each as soon as it is built.</summary>
    private void DrawBuilt(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            long waited = DrawTimes.Start();
            var slice = builders.Slice(i);
            DrawTimes.Stop(DrawSection.Build, waited);
            Submit(slice, flush: flushSlices && builders.Count > 1);
        }
    }

    private void Submit(MeshBuilder built, bool flush)
    {
        long started = DrawTimes.Start();
        stream.Draw(built);
        if (flush)
            Window.GraphicsDriver.Flush();
        DrawTimes.Stop(DrawSection.Submit, started);
        DrawTimes.Sent(built.Vertices.Length, built.Indices.Length / 3);
    }

    public void Dispose()
    {
        builders.Dispose();
        stream.Dispose();
        ground.Dispose();
        plain.Dispose();
        grass.Dispose();
        discs.Dispose();
        plainShadowed.Dispose();
        grassShadowed.Dispose();
        shadows.Dispose();
    }
}
