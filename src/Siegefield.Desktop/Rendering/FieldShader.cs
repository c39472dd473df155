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

    /// <summary>A disc whose edge fades out: blob shadows and lit spots on the ground.</summary>
    SoftDisc = 2,
}

/// <summary>
/// The one shader every solid is drawn with: a sun, a sky-and-ground ambient, and distance haze
/// towards the sky's colour. Vertices arrive in world space with their colour and shading mode.
/// </summary>
internal sealed class FieldShader : IDisposable
{
    public const int PositionLocation = 0;
    public const int NormalLocation = 2;
    public const int ColorLocation = 3;
    public const int AuxLocation = 5;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec4 vertexAux;

        uniform mat4 viewProjection;

        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 color;
        out float radial;
        flat out float mode;

        void main()
        {
            worldPosition = vertexPosition;
            worldNormal = vertexNormal;
            color = vertexColor;
            mode = vertexAux.x;
            radial = vertexAux.y / 255.0;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 color;
        in float radial;
        flat in float mode;

        uniform vec3 cameraPosition;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 hazeColor;
        uniform vec2 hazeRange;

        out vec4 finalColor;

        // Cheap value noise: enough to keep a large field from looking like a sheet of paper.
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        void main()
        {
            vec4 c = color;
            if (mode > 1.5)
            {
                c.a *= 1.0 - smoothstep(0.35, 1.0, radial);
                if (c.a <= 0.003) discard;
            }
            else if (mode < 0.5)
            {
                vec3 n = normalize(worldNormal);
                // Drawn from both sides: light the face that looks at the camera.
                if (dot(n, cameraPosition - worldPosition) < 0.0) n = -n;
                float sun = max(dot(n, -sunDirection), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 albedo = c.rgb;
                if (n.y > 0.99)
                {
                    float grain = noise(worldPosition.xz * 0.35) * 0.6 + noise(worldPosition.xz * 1.7) * 0.4;
                    albedo *= 0.9 + 0.18 * grain;
                }
                c.rgb = albedo * (ambient + sunColor * sun);
            }
            float distance = length(worldPosition - cameraPosition);
            float haze = smoothstep(hazeRange.x, hazeRange.y, distance);
            c.rgb = mix(c.rgb, hazeColor, haze * 0.85);
            finalColor = c;
        }
        """;

    /// <summary>Where the sunlight travels: down, from behind the player's left shoulder.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));

    private readonly Shader shader;
    private readonly int viewProjection;
    private readonly int cameraPosition;
    private readonly int sunDirection;
    private readonly int sunColor;
    private readonly int skyAmbient;
    private readonly int groundAmbient;
    private readonly int hazeColor;
    private readonly int hazeRange;

    public FieldShader()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the field shader did not compile on this graphics driver");
        viewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        skyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
        groundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
        hazeColor = Raylib.GetShaderLocation(shader, "hazeColor");
        hazeRange = Raylib.GetShaderLocation(shader, "hazeRange");
    }

    public uint Id => shader.Id;

    /// <summary>Makes the shader current and sets what is the same for the whole view.</summary>
    public void Begin(in Matrix4x4 viewProjectionRows, Vector3 camera, Vector3 haze, Vector2 hazeStartEnd)
    {
        Rlgl.EnableShader(shader.Id);
        // rlgl uploads matrices column by column from raylib's layout, which is the transpose of System.Numerics'.
        Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(viewProjectionRows));
        SetVec3(cameraPosition, camera);
        SetVec3(sunDirection, SunDirection);
        SetVec3(sunColor, new Vector3(0.78f, 0.74f, 0.64f));
        SetVec3(skyAmbient, new Vector3(0.42f, 0.47f, 0.56f));
        SetVec3(groundAmbient, new Vector3(0.27f, 0.25f, 0.22f));
        SetVec3(hazeColor, haze);
        SetVec2(hazeRange, hazeStartEnd);
    }

    public static void End() => Rlgl.DisableShader();

    private static unsafe void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static unsafe void SetVec2(int location, Vector2 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);

    public void Dispose() => Raylib.UnloadShader(shader);
}
