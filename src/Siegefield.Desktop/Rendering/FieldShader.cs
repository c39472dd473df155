using System.Numerics;
using Raylib_cs;

namespace Siegefield.Desktop.Rendering;

/// <summary>How an instance is shaded; the shader reads it from the instance's parameters.</summary>
internal enum ShadeMode
{
    /// <summary>Sunlit solid.</summary>
    Lit = 0,

    /// <summary>Flat colour: health bars, particles.</summary>
    Unlit = 1,

    /// <summary>A disc whose edge fades out from well inside: blob shadows.</summary>
    SoftDisc = 2,

    /// <summary>A disc that keeps its strength nearly to the rim, so it shows a reach: lit spots (colour premultiplied by strength).</summary>
    SpotDisc = 3,

    /// <summary>Sunlit ground with the grass texture laid over it, tiled by world position.</summary>
    Ground = 4,
}

/// <summary>What a field shader does with a pixel; each layer is drawn with the plainest that serves it.</summary>
internal enum FieldProgram
{
    /// <summary>The vertex colour as it is: sunlit solids, bars, particles.</summary>
    Plain,

    /// <summary>The lit colour times the grass texture: the ground.</summary>
    Ground,

    /// <summary>Discs whose edges fade (shadows, lit spots), the only pixels that may be thrown away.</summary>
    Disc,
}

/// <summary>
/// A shader solids are drawn with. Vertices arrive in world space, already lit (see
/// <see cref="Sunlight"/>): the shader places them and, by its <see cref="FieldProgram"/>, colours
/// pixels plainly, lays the grass over the ground or fades the edges of soft discs. They are three
/// programs, not one with branches, because a software rasteriser runs every branch for every
/// pixel: one shader that could sample the grass filtered every soldier's pixel through it, and
/// one that could throw pixels away had its depth test wait until after the colour was worked out.
/// </summary>
internal sealed class FieldShader : IDisposable
{
    public const int PositionLocation = 0;
    public const int ColorLocation = 3;
    public const int AuxLocation = 5;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec4 vertexAux;

        uniform mat4 viewProjection;

        out vec4 color;
        out vec2 discAt;
        out vec2 groundAt;
        flat out float mode;

        void main()
        {
            color = vertexColor;
            groundAt = vertexPosition.xz;
            mode = vertexAux.x;
            discAt = vertexAux.zw / 127.5 - 1.0;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        #ifdef SHADOWS
            ShadowVertex(vertexPosition, vertexAux.y / 255.0);
        #endif
        }
        """;

    private const string PlainSource = """
        #version 330
        in vec4 color;

        out vec4 finalColor;

        void main()
        {
            finalColor = color;
        #ifdef SHADOWS
            finalColor.rgb *= SunShade();
        #endif
        }
        """;

    private const string GroundSource = """
        #version 330
        in vec4 color;
        in vec2 groundAt;

        uniform sampler2D groundTexture;
        uniform float groundTile;

        out vec4 finalColor;

        void main()
        {
            // The texture is grass detail around mid-grey: 0.5 leaves the lit colour as it is.
            finalColor = vec4(color.rgb * texture(groundTexture, groundAt / groundTile).rgb * 2.0, color.a);
        #ifdef SHADOWS
            finalColor.rgb *= SunShade();
        #endif
        }
        """;

    private const string DiscSource = """
        #version 330
        in vec4 color;
        in vec2 discAt;
        flat in float mode;

        out vec4 finalColor;

        void main()
        {
            // Round to the pixel, though drawn on a square.
            float radial = length(discAt);
            vec4 c = color;
            bool spot = mode > 2.5;
            float fade = 1.0 - smoothstep(spot ? 0.8 : 0.35, 1.0, radial);
            // Spots come with their colour already weighed by their strength.
            if (spot) c *= fade; else c.a *= fade;
            if (c.a <= 0.003) discard;
            finalColor = c;
        }
        """;

    /// <summary>Texture unit the ground texture is bound to; raylib's own drawing keeps to unit 0.</summary>
    public const int GroundTextureUnit = 1;

    private readonly Shader shader;
    private readonly int viewProjection;
    private readonly int groundTexture;
    private readonly int groundTile;

    /// <summary>
    /// A program; a <paramref name="shadowed"/> one also darkens what the sun's shadow maps say is in
    /// shadow (see <see cref="ShadowMap"/>) in <paramref name="cascades"/> cascades, with four lookups a
    /// pixel for <paramref name="softShadows"/>, one otherwise.
    /// </summary>
    public FieldShader(FieldProgram program, bool shadowed = false, bool softShadows = false, int cascades = 1)
    {
        var fragment = program switch
        {
            FieldProgram.Ground => GroundSource,
            FieldProgram.Disc => DiscSource,
            _ => PlainSource,
        };
        var vertex = VertexSource;
        if (shadowed)
        {
            string defines = $"#define CASCADES {cascades}\n" + (softShadows ? "#define SOFTER\n" : "");
            vertex = WithShadows(vertex, ShadowMap.VertexBlock, defines);
            fragment = WithShadows(fragment, ShadowMap.FragmentBlock, defines);
        }
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the field's {program} shader did not compile on this graphics driver");
        viewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        groundTexture = Raylib.GetShaderLocation(shader, "groundTexture");
        groundTile = Raylib.GetShaderLocation(shader, "groundTile");
    }

    /// <summary>Binds the ground texture, repeating every <paramref name="tile"/> world units (the ground program; call while it is current).</summary>
    public unsafe void SetGround(uint textureId, float tile)
    {
        Rlgl.ActiveTextureSlot(GroundTextureUnit);
        Rlgl.EnableTexture(textureId);
        Rlgl.ActiveTextureSlot(0);
        int unit = GroundTextureUnit;
        Rlgl.SetUniform(groundTexture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(groundTile, &tile, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>The source with the shadows' declarations and switch put in after its version line.</summary>
    private static string WithShadows(string source, string block, string defines)
    {
        int line = source.IndexOf('\n') + 1;
        return source[..line] + "#define SHADOWS\n" + defines + block + "\n" + source[line..];
    }

    public uint Id => shader.Id;

    /// <summary>Where a uniform of the program is, -1 if it has none of that name.</summary>
    public int Location(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>Makes the shader current for a view.</summary>
    public void Begin(in Matrix4x4 viewProjectionRows)
    {
        Rlgl.EnableShader(shader.Id);
        // rlgl uploads matrices column by column from raylib's layout, which is the transpose of System.Numerics'.
        Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(viewProjectionRows));
    }

    public static void End() => Rlgl.DisableShader();

    public void Dispose() => Raylib.UnloadShader(shader);
}
