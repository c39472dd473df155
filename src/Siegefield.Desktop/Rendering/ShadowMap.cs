using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Siegefield.Engine.Core;
using Siegefield.Engine.Quality;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// The sun's shadows: each frame the casters near the camera are drawn from the sun into one
/// depth texture, a tile per cascade (see <see cref="ShadowCascades"/>), which the field's
/// shadowed programs then look up per pixel with a small soft filter. Casters are drawn with
/// their coarsest meshes that still hold their outline at the tile's resolution, and only their
/// faces turned away from the sun: a sunlit face then never shadows itself, and the faces that
/// do catch the stray shadow are turned from the sun and unlit already.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texture unit the shadow texture is bound to (raylib keeps to 0, the grass takes 1).</summary>
    public const int TextureUnit = 2;

    // A shadow fades out over this last share of its distance rather than stopping at a line.
    private const float FadeShare = 0.15f;

    // What a shadow takes of the sunlight: the sky's light still reaches into it.
    private const float Darkness = 0.9f;

    // The lowest any receiver lies: the meadow round the field sits a little under the battle ground.
    private const float LowestReceiver = -0.1f;

    // No caster taller than this: a ball flung high up (a bomb) would stretch every cascade's depth.
    private const float HighestCaster = 40f;

    // Casters smaller than this many texels leave no mark worth drawing. Below the next, a round
    // one casts as a box (six triangles against a ball's dozens: triangles are what the depth pass
    // pays for on a software rasteriser); above the last it keeps more of its shape.
    private const float SmallestTexels = 4f;
    private const float BoxTexels = 12f;
    private const float RoundTexels = 48f;

    private const int CullBack = 1;
    private const int CullFront = 0;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 sunViewProjection;
        void main()
        {
            gl_Position = sunViewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        void main()
        {
        }
        """;

    /// <summary>The declarations a shadowed field program's vertex shader gets (see <see cref="FieldShader"/>).</summary>
    public const string VertexBlock = """
        uniform mat4 sunView;
        uniform vec4 depthAxis;
        out vec3 sunAt;
        out float viewDepth;
        out float sunShare;

        void ShadowVertex(vec3 position, float share)
        {
            sunAt = (sunView * vec4(position, 1.0)).xyz;
            viewDepth = dot(depthAxis.xyz, position) + depthAxis.w;
            sunShare = share;
        }
        """;

    /// <summary>
    /// The declarations a shadowed field program's fragment shader gets: <c>SunShade()</c>, what
    /// the pixel's colour is multiplied by. The cascade is picked without branches (a software
    /// rasteriser runs every branch for every pixel) from as many as the program was made for, and
    /// the shadow texture's own filter softens the edge (four times over with SOFTER).
    /// </summary>
    public const string FragmentBlock = """
        in vec3 sunAt;
        in float viewDepth;
        in float sunShare;

        uniform sampler2DShadow shadowTexture;
        uniform vec3 cascadeScale[4];
        uniform vec3 cascadeOffset[4];
        uniform vec3 cascadeSplits;
        uniform vec3 shadowFade;
        uniform vec2 shadowTexel;

        float SunShade()
        {
            // Each pixel's own cascade by arithmetic: an index into the arrays would be a lookup per pixel.
            vec3 beyond = step(cascadeSplits, vec3(viewDepth));
            vec3 at = sunAt * cascadeScale[0] + cascadeOffset[0];
        #if CASCADES > 1
            at = mix(at, sunAt * cascadeScale[1] + cascadeOffset[1], beyond.x);
        #endif
        #if CASCADES > 2
            at = mix(at, sunAt * cascadeScale[2] + cascadeOffset[2], beyond.y);
            at = mix(at, sunAt * cascadeScale[3] + cascadeOffset[3], beyond.z);
        #endif
            vec2 d = shadowTexel * 0.5;
        #ifdef SOFTER
            float lit = texture(shadowTexture, vec3(at.xy + vec2(-d.x, -d.y), at.z))
                + texture(shadowTexture, vec3(at.xy + vec2(d.x, -d.y), at.z))
                + texture(shadowTexture, vec3(at.xy + vec2(-d.x, d.y), at.z))
                + texture(shadowTexture, vec3(at.xy + vec2(d.x, d.y), at.z));
        #else
            float lit = texture(shadowTexture, at) * 4.0;
        #endif
            float fade = clamp((viewDepth - shadowFade.x) * shadowFade.y, 0.0, 1.0);
            return 1.0 - sunShare * shadowFade.z * (1.0 - lit * 0.25) * (1.0 - fade);
        }
        """;

    private readonly ShadowCascades cascades = new(Sunlight.Direction);
    private readonly SolidMeshes meshes = new();
    private readonly Dictionary<uint, int[]> locations = new();
    private readonly List<BufferSet> sets = new();
    private Shader depthShader;
    private int sunViewProjection = -1;
    private bool loaded;
    private bool failed;

    // The depth texture and what draws into it.
    private uint framebuffer;
    private uint depthTexture;
    private int textureW;
    private int textureH;

    // This frame's casters: bounds, then their triangles per cascade.
    private Vector4[] bounds = new Vector4[256];
    private Vector3[] positions = new Vector3[MeshBuilder.MaxChunkVertices];
    private ushort[] indices = new ushort[MeshBuilder.MaxChunkIndices];
    private Chunk[] chunks = new Chunk[8];
    private int chunkCount;
    private int vertexCount;
    private int indexCount;
    private int chunkVertexStart;
    private int chunkIndexStart;

    private readonly record struct Chunk(int Cascade, int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    private readonly record struct BufferSet(uint VertexArray, uint Vertices, uint Indices);

    private enum Uniform { SunView, DepthAxis, Texture, Scale, Offset, Splits, Fade, Texel, Count }

    private static readonly string[] UniformNames = ["sunView", "depthAxis", "shadowTexture", "cascadeScale", "cascadeOffset", "cascadeSplits", "shadowFade", "shadowTexel"];

    /// <summary>Whether the field is shadowed by the sun at all (otherwise figures keep their blob shadows).</summary>
    public bool On { get; private set; }

    private float distance;
    private int cascadeCount = 1;
    private ShadowProjection projection;
    private int resolution = 1024;

    /// <summary>Takes the settings: on or off, how far, how many cascades (1, 2 or 4), their fit and the texels along a tile's side.</summary>
    public void Configure(bool on, float shadowDistance, int count, ShadowProjection fit, int tileResolution)
    {
        On = on && shadowDistance > 0f && !failed;
        distance = shadowDistance;
        cascadeCount = Math.Clamp(count, 1, ShadowCascades.MaxCascades);
        projection = fit;
        resolution = Math.Clamp(tileResolution, 256, 4096);
    }

    /// <summary>
    /// Draws this frame's shadow texture for <paramref name="camera"/>'s view. Whether the view's
    /// shadowed programs should be used: not when shadows are off, or nothing in view can be shadowed.
    /// </summary>
    public bool Render(InstanceList casters, Camera camera)
    {
        if (!On || camera.orthographic || camera.rendersToTexture)
            return false;
        float highY = Bounds(casters.Items);
        var view = ViewVolume.Of(camera);
        cascades.Fit(view, distance, cascadeCount, projection, resolution, LowestReceiver, highY);
        if (cascades.Count == 0 || !Ready())
            return false;
        Build(casters.Items, view);
        // Nothing near enough casts a shadow (an empty field): the plain programs draw the same picture for less.
        if (chunkCount == 0)
            return false;
        Draw();
        return true;
    }

    /// <summary>The bounding ball of every caster; returns the top of the tallest.</summary>
    private float Bounds(ReadOnlySpan<Instance> casters)
    {
        if (bounds.Length < casters.Length)
            Array.Resize(ref bounds, Math.Max(bounds.Length * 2, casters.Length));
        float top = 1f;
        for (int i = 0; i < casters.Length; i++)
        {
            ref readonly var m = ref casters[i].Model;
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            float radius = meshes.BoundingRadius(casters[i].Solid) * scale;
            bounds[i] = new Vector4(m.M41, m.M42, m.M43, radius);
            top = MathF.Max(top, m.M42 + radius);
        }
        return MathF.Min(top, HighestCaster);
    }

    /// <summary>
    /// This frame's caster triangles, cascade by cascade. A caster goes into a cascade only if its
    /// shadow can fall on that cascade's slice of the view: from the caster's own depth in the view
    /// along the sunlight down to the ground. Most casters so land in one cascade, not in every
    /// cascade whose box they stand in.
    /// </summary>
    private void Build(ReadOnlySpan<Instance> casters, in ViewVolume view)
    {
        vertexCount = indexCount = chunkVertexStart = chunkIndexStart = chunkCount = 0;
        // How much deeper in the view a shadow lands for each unit its caster stands above the ground.
        float deeperPerHeight = Vector3.Dot(cascades.Forward, view.Forward) / MathF.Max(-cascades.Forward.Y, 0.05f);
        float sliceNear = cascades.Start;
        for (int c = 0; c < cascades.Count; c++)
        {
            ref readonly var cascade = ref cascades[c];
            float sliceFar = cascade.SplitFar;
            float texelsPerUnit = resolution * 0.5f / cascade.HalfSize.X;
            for (int i = 0; c < cascades.Count && !cascade.Empty && i < casters.Length; i++)
            {
                var b = bounds[i];
                var centre = new Vector3(b.X, b.Y, b.Z);
                if (b.W * 2f * texelsPerUnit < SmallestTexels)
                    continue;
                float depth = Vector3.Dot(centre - view.Eye, view.Forward);
                float along = deeperPerHeight * (b.Y + b.W - LowestReceiver);
                float nearest = depth - b.W + MathF.Min(along, 0f), farthest = depth + b.W + MathF.Max(along, 0f);
                if (farthest < sliceNear || nearest > sliceFar || !cascades.Reaches(c, centre, b.W))
                    continue;
                // A box's eight corners are its outline at any size.
                float texels = b.W * 2f * texelsPerUnit;
                var solid = texels < BoxTexels ? Solid.Box : casters[i].Solid;
                int detail = solid != Solid.Box && texels > RoundTexels ? ShapeGeometry.DetailLevels - 2 : ShapeGeometry.DetailLevels - 1;
                Add(c, casters[i], meshes.Mesh(solid, detail), solid == Solid.Box);
            }
            CloseChunk(c);
            sliceNear = sliceFar;
        }
    }

    /// <summary>Adds a caster's triangles; of a <paramref name="box"/>, only the faces turned away from the sun.</summary>
    private void Add(int cascade, in Instance caster, SolidMesh mesh, bool box)
    {
        var meshPositions = mesh.Positions;
        var meshIndices = mesh.Indices;
        if (vertexCount - chunkVertexStart + meshPositions.Length > MeshBuilder.MaxChunkVertices)
            CloseChunk(cascade);
        if (vertexCount + meshPositions.Length > positions.Length)
            Array.Resize(ref positions, positions.Length * 2);
        if (indexCount + meshIndices.Length > indices.Length)
            Array.Resize(ref indices, indices.Length * 2);
        ref readonly var m = ref caster.Model;
        var row0 = new Vector3(m.M11, m.M12, m.M13);
        var row1 = new Vector3(m.M21, m.M22, m.M23);
        var row2 = new Vector3(m.M31, m.M32, m.M33);
        var origin = new Vector3(m.M41, m.M42, m.M43);
        int baseVertex = vertexCount - chunkVertexStart;
        for (int v = 0; v < meshPositions.Length; v++)
        {
            var p = meshPositions[v];
            positions[vertexCount + v] = row0 * p.X + row1 * p.Y + row2 * p.Z + origin;
        }
        vertexCount += meshPositions.Length;
        // A mirrored solid is inside out: wind it back, or culling would keep the wrong faces.
        bool mirrored = Vector3.Dot(Vector3.Cross(row0, row1), row2) < 0f;
        if (!box)
        {
            CopyTriangles(meshIndices, 0, meshIndices.Length, baseVertex, mirrored);
            return;
        }
        // Faces in the box's order: +x, -x, +y, -y, +z, -z, two triangles each.
        for (int face = 0; face < 6; face++)
        {
            var axis = (face >> 1) switch { 0 => row0, 1 => row1, _ => row2 };
            if (((face & 1) == 0 ? 1f : -1f) * Vector3.Dot(axis, cascades.Forward) > 0f)
                CopyTriangles(meshIndices, face * 6, 6, baseVertex, mirrored);
        }
    }

    private void CopyTriangles(ushort[] meshIndices, int start, int count, int baseVertex, bool mirrored)
    {
        for (int t = 0; t < count; t += 3)
        {
            int a = start + t;
            indices[indexCount + t] = (ushort)(baseVertex + meshIndices[a]);
            indices[indexCount + t + 1] = (ushort)(baseVertex + meshIndices[mirrored ? a + 2 : a + 1]);
            indices[indexCount + t + 2] = (ushort)(baseVertex + meshIndices[mirrored ? a + 1 : a + 2]);
        }
        indexCount += count;
    }

    private void CloseChunk(int cascade)
    {
        int v = vertexCount - chunkVertexStart, i = indexCount - chunkIndexStart;
        if (i == 0)
            return;
        if (chunkCount == chunks.Length)
            Array.Resize(ref chunks, chunks.Length * 2);
        chunks[chunkCount++] = new Chunk(cascade, chunkVertexStart, v, chunkIndexStart, i);
        chunkVertexStart = vertexCount;
        chunkIndexStart = indexCount;
    }

    private unsafe void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        uint target = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, textureW, textureH);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Only the faces turned away from the sun: the world is left-handed, so those show anticlockwise, OpenGL's front.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableShader(depthShader.Id);
        var (columns, _) = ShadowCascades.Tiles(cascades.Count);
        int chunk = 0;
        for (int c = 0; c < cascades.Count; c++)
        {
            Rlgl.Viewport(c % columns * resolution, c / columns * resolution, resolution, resolution);
            Rlgl.SetUniformMatrix(sunViewProjection, Matrix4x4.Transpose(cascades.ViewProjection(c)));
            for (; chunk < chunkCount && chunks[chunk].Cascade == c; chunk++)
            {
                var set = SetFor(chunk);
                ref readonly var k = ref chunks[chunk];
                Rlgl.EnableVertexArray(set.VertexArray);
                fixed (Vector3* v = &positions[k.VertexStart])
                    Rlgl.UpdateVertexBuffer(set.Vertices, v, k.VertexCount * sizeof(Vector3), 0);
                fixed (ushort* i = &indices[k.IndexStart])
                    Rlgl.UpdateVertexBufferElements(set.Indices, i, k.IndexCount * sizeof(ushort), 0);
                Rlgl.DrawVertexArrayElements(0, k.IndexCount, null);
                Rlgl.DisableVertexArray();
            }
        }
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullFront);
        if (target == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer(target);
    }

    private BufferSet SetFor(int chunk)
    {
        while (sets.Count <= chunk)
            sets.Add(CreateSet());
        return sets[chunk];
    }

    private static unsafe BufferSet CreateSet()
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, MeshBuilder.MaxChunkVertices * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute((uint)FieldShader.PositionLocation, 3, Rlgl.FLOAT, false, sizeof(Vector3), 0);
        Rlgl.EnableVertexAttribute((uint)FieldShader.PositionLocation);
        uint ebo = Rlgl.LoadVertexBufferElement(null, MeshBuilder.MaxChunkIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new BufferSet(vao, vbo, ebo);
    }

    /// <summary>
    /// Hands this frame's shadows to a shadowed field program for the view of <paramref name="camera"/>
    /// (call while the program is current, after <see cref="Render"/> said yes).
    /// </summary>
    public unsafe void Bind(FieldShader shader, Camera camera)
    {
        if (!locations.TryGetValue(shader.Id, out var at))
        {
            at = new int[(int)Uniform.Count];
            for (int u = 0; u < at.Length; u++)
                at[u] = shader.Location(UniformNames[u]);
            locations[shader.Id] = at;
        }
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.ActiveTextureSlot(0);
        int unit = TextureUnit;
        Rlgl.SetUniform(at[(int)Uniform.Texture], &unit, (int)ShaderUniformDataType.Int, 1);

        var sunView = new Matrix4x4(
            cascades.Right.X, cascades.Up.X, cascades.Forward.X, 0,
            cascades.Right.Y, cascades.Up.Y, cascades.Forward.Y, 0,
            cascades.Right.Z, cascades.Up.Z, cascades.Forward.Z, 0,
            0, 0, 0, 1);
        Rlgl.SetUniformMatrix(at[(int)Uniform.SunView], Matrix4x4.Transpose(sunView));
        var eye = camera.transform;
        var depthAxis = new Vector4(eye.forward, -Vector3.Dot(eye.forward, eye.position));
        Rlgl.SetUniform(at[(int)Uniform.DepthAxis], &depthAxis, (int)ShaderUniformDataType.Vec4, 1);

        Span<Vector3> scale = stackalloc Vector3[ShadowCascades.MaxCascades];
        Span<Vector3> offset = stackalloc Vector3[ShadowCascades.MaxCascades];
        var splits = new Vector3(float.MaxValue);
        for (int c = 0; c < cascades.Count; c++)
        {
            (scale[c], offset[c]) = cascades.TextureMapping(c);
            ref readonly var cascade = ref cascades[c];
            // A little nearer the sun than the surface itself: a face the sun grazes does not shadow itself in stripes.
            float texel = 2f * cascade.HalfSize.X / resolution;
            offset[c].Z -= 1.5f * texel * scale[c].Z;
            if (c < 3 && c < cascades.Count - 1)
                splits[c] = cascade.SplitFar;
        }
        fixed (Vector3* s = scale)
            Rlgl.SetUniform(at[(int)Uniform.Scale], s, (int)ShaderUniformDataType.Vec3, ShadowCascades.MaxCascades);
        fixed (Vector3* o = offset)
            Rlgl.SetUniform(at[(int)Uniform.Offset], o, (int)ShaderUniformDataType.Vec3, ShadowCascades.MaxCascades);
        Rlgl.SetUniform(at[(int)Uniform.Splits], &splits, (int)ShaderUniformDataType.Vec3, 1);
        float fadeLength = MathF.Max((cascades.End - cascades.Start) * FadeShare, 1e-3f);
        var fade = new Vector3(cascades.End - fadeLength, 1f / fadeLength, Darkness);
        Rlgl.SetUniform(at[(int)Uniform.Fade], &fade, (int)ShaderUniformDataType.Vec3, 1);
        var texelSize = new Vector2(1f / textureW, 1f / textureH);
        Rlgl.SetUniform(at[(int)Uniform.Texel], &texelSize, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>Lets go of what was looked up in a program that is about to be unloaded (a new one may get its number).</summary>
    public void Forget(FieldShader shader) => locations.Remove(shader.Id);

    /// <summary>Makes the depth texture (and its shader) on first use or when the tiles change size; false if the driver would not.</summary>
    private bool Ready()
    {
        var (columns, rows) = ShadowCascades.Tiles(cascades.Count);
        int w = columns * resolution, h = rows * resolution;
        if (loaded && w == textureW && h == textureH)
            return true;
        if (!Gl.Found)
            return Fail();
        if (!loaded)
        {
            depthShader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            if (!Raylib.IsShaderValid(depthShader) || depthShader.Id == Rlgl.GetShaderIdDefault())
                return Fail();
            sunViewProjection = Raylib.GetShaderLocation(depthShader, "sunViewProjection");
        }
        UnloadTexture();
        loaded = true;
        textureW = w;
        textureH = h;
        depthTexture = Rlgl.LoadTextureDepth(w, h, false);
        framebuffer = Rlgl.LoadFramebuffer();
        if (depthTexture == 0 || framebuffer == 0)
            return Fail();
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        // Depth only: no colour to write or read.
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
            return Fail();
        // Looked up as a shadow sampler: compared with the pixel's depth and filtered, a small soft edge for one lookup.
        Rlgl.EnableTexture(depthTexture);
        Gl.TexParameter(Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.TextureCompareFunc, Gl.LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>The driver refused: the field keeps its blob shadows from now on.</summary>
    private bool Fail()
    {
        failed = true;
        On = false;
        UnloadTexture();
        return false;
    }

    private void UnloadTexture()
    {
        if (framebuffer != 0)
            Rlgl.UnloadFramebuffer(framebuffer);
        if (depthTexture != 0)
            Rlgl.UnloadTexture(depthTexture);
        framebuffer = depthTexture = 0;
    }

    public void Dispose()
    {
        UnloadTexture();
        foreach (var set in sets)
        {
            Rlgl.UnloadVertexArray(set.VertexArray);
            Rlgl.UnloadVertexBuffer(set.Vertices);
            Rlgl.UnloadVertexBuffer(set.Indices);
        }
        sets.Clear();
        if (loaded && depthShader.Id != 0 && depthShader.Id != Rlgl.GetShaderIdDefault())
            Raylib.UnloadShader(depthShader);
        loaded = false;
    }

    /// <summary>The few OpenGL calls raylib does not pass on, asked of the system's OpenGL library (see <c>GraphicsDriver</c>).</summary>
    private static unsafe class Gl
    {
        public const int None = 0;
        public const int TextureMinFilter = 0x2801;
        public const int TextureMagFilter = 0x2800;
        public const int Linear = 0x2601;
        public const int TextureCompareMode = 0x884C;
        public const int TextureCompareFunc = 0x884D;
        public const int CompareRefToTexture = 0x884E;
        public const int LessOrEqual = 0x0203;
        private const int Texture2D = 0x0DE1;

        private static readonly delegate* unmanaged<int, void> drawBuffer = (delegate* unmanaged<int, void>)Export("glDrawBuffer");
        private static readonly delegate* unmanaged<int, void> readBuffer = (delegate* unmanaged<int, void>)Export("glReadBuffer");
        private static readonly delegate* unmanaged<int, int, int, void> texParameter = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");

        /// <summary>Whether the system's OpenGL library gave all of them.</summary>
        public static bool Found => drawBuffer != null && readBuffer != null && texParameter != null;

        public static void DrawBuffer(int mode) => drawBuffer(mode);

        public static void ReadBuffer(int mode) => readBuffer(mode);

        public static void TexParameter(int name, int value) => texParameter(Texture2D, name, value);

        // The library stays loaded for the program's life: raylib's window holds it anyway.
        private static nint Export(string name) =>
            NativeLibrary.TryLoad(Window.GraphicsDriver.LibraryName(), out var handle) && NativeLibrary.TryGetExport(handle, name, out var export) ? export : 0;
    }
}
