using Siegefield.Engine.Core;

namespace Siegefield.Engine.Quality;

/// <summary>Which textures get anisotropic filtering.</summary>
public enum AnisotropicFiltering
{
    Disable = 0,
    Enable = 1,
    ForceEnable = 2,
}

/// <summary>How shadows are fitted to the view.</summary>
public enum ShadowProjection
{
    CloseFit = 0,
    StableFit = 1,
}

/// <summary>One quality preset: a name and the value of every graphics setting it fixes.</summary>
public sealed record QualityPreset(
    string Name,
    int AntiAliasing,
    int VSyncCount,
    int TextureLimit,
    int BlendWeights,
    AnisotropicFiltering Anisotropic,
    float ShadowDistance,
    int ShadowCascades,
    ShadowProjection Projection);

/// <summary>
/// The graphics, light and sound settings the platform runs with. The game sets them; the program
/// reads them every frame and applies them to the window, the renderer and the sound device.
/// Values out of the platform's range are brought into it, so nothing odd reaches the device.
/// One instance lives for the whole run: it is a world service that survives scene loads.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The presets, lowest first. Each fixes every graphics setting; the game may then override single ones.</summary>
    public static readonly QualityPreset[] Presets =
    [
        new("Low", AntiAliasing: 0, VSyncCount: 1, TextureLimit: 2, BlendWeights: 1, AnisotropicFiltering.Disable, ShadowDistance: 40f, ShadowCascades: 0, ShadowProjection.StableFit),
        new("Medium", AntiAliasing: 0, VSyncCount: 1, TextureLimit: 1, BlendWeights: 2, AnisotropicFiltering.Enable, ShadowDistance: 70f, ShadowCascades: 2, ShadowProjection.StableFit),
        new("High", AntiAliasing: 2, VSyncCount: 1, TextureLimit: 0, BlendWeights: 4, AnisotropicFiltering.Enable, ShadowDistance: 120f, ShadowCascades: 2, ShadowProjection.StableFit),
        new("Ultra", AntiAliasing: 4, VSyncCount: 1, TextureLimit: 0, BlendWeights: 4, AnisotropicFiltering.ForceEnable, ShadowDistance: 200f, ShadowCascades: 4, ShadowProjection.StableFit),
    ];

    /// <summary>The sample counts anti-aliasing takes.</summary>
    public static readonly int[] SampleCounts = [0, 2, 4, 8];

    public const int MaxVSyncCount = 2;
    public const int MaxTextureLimit = 3;
    public const float MaxShadowDistance = 1000f;

    private int level;
    private int antiAliasing;
    private int vSync;
    private int textureLimit;
    private int blendWeights;
    private AnisotropicFiltering anisotropic;
    private float shadowReach;
    private int shadowCascades;
    private ShadowProjection projection;
    private Color ambientLight = new(1f, 1f, 1f, 1f);
    private float masterVolume = 1f;

    /// <summary>Starts on the given preset (the program picks one that suits the machine).</summary>
    public QualitySettings(int startLevel = 2) => SetQualityLevel(startLevel);

    /// <summary>The one settings object of a world, made on first use.</summary>
    public static QualitySettings Of(World world)
    {
        var q = world.Service<QualitySettings>();
        if (q is null)
        {
            q = new QualitySettings();
            world.AddService(q);
        }
        return q;
    }

    /// <summary>Rises on every change, so the program applies settings only when they moved.</summary>
    public int Version { get; private set; }

    public int QualityLevel => level;

    /// <summary>Switches to a preset (brought into range) and takes all of its values.</summary>
    public void SetQualityLevel(int index)
    {
        level = Math.Clamp(index, 0, Presets.Length - 1);
        var p = Presets[level];
        antiAliasing = p.AntiAliasing;
        vSync = p.VSyncCount;
        textureLimit = p.TextureLimit;
        blendWeights = p.BlendWeights;
        anisotropic = p.Anisotropic;
        shadowReach = p.ShadowDistance;
        shadowCascades = p.ShadowCascades;
        projection = p.Projection;
        Version++;
    }

    /// <summary>Samples per pixel: 0, 2, 4 or 8; anything else becomes the largest valid count not above it.</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set => Set(ref antiAliasing, value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0);
    }

    /// <summary>Screen refreshes per shown frame: 0 (no wait) to 2.</summary>
    public int VSyncCount
    {
        get => vSync;
        set => Set(ref vSync, Math.Clamp(value, 0, MaxVSyncCount));
    }

    /// <summary>Texture resolution limit: 0 full size, each step halves the pictures.</summary>
    public int TextureLimit
    {
        get => textureLimit;
        set => Set(ref textureLimit, Math.Clamp(value, 0, MaxTextureLimit));
    }

    /// <summary>Bone weights per vertex: 1, 2 or 4. Figures are rigid parts, so nothing is drawn differently.</summary>
    public int BlendWeights
    {
        get => blendWeights;
        set
        {
            if (value is 1 or 2 or 4)
                Set(ref blendWeights, value);
        }
    }

    public AnisotropicFiltering Anisotropic
    {
        get => anisotropic;
        set
        {
            if (Enum.IsDefined(value))
                Set(ref anisotropic, value);
        }
    }

    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    public float ShadowDistance
    {
        get => shadowReach;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxShadowDistance) : shadowReach;
            if (v != shadowReach)
            {
                shadowReach = v;
                Version++;
            }
        }
    }

    /// <summary>Shadow cascades: 0, 2 or 4.</summary>
    public int ShadowCascades
    {
        get => shadowCascades;
        set => Set(ref shadowCascades, value >= 4 ? 4 : value >= 2 ? 2 : 0);
    }

    public ShadowProjection Projection
    {
        get => projection;
        set
        {
            if (Enum.IsDefined(value))
                Set(ref projection, value);
        }
    }

    /// <summary>The ambient light's colour; the field's ambient term is scaled by it (grey levels 0..2).</summary>
    public Color AmbientLight
    {
        get => ambientLight;
        set
        {
            var v = new Color(Level(value.r), Level(value.g), Level(value.b), 1f);
            if (v != ambientLight)
            {
                ambientLight = v;
                Version++;
            }
        }
    }

    /// <summary>The sound device's master volume: 0 silent, 1 full.</summary>
    public float Volume
    {
        get => masterVolume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume;
            if (v != masterVolume)
            {
                masterVolume = v;
                Version++;
            }
        }
    }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 2f) : 1f;

    private void Set(ref int field, int value)
    {
        if (field == value)
            return;
        field = value;
        Version++;
    }

    private void Set<T>(ref T field, T value) where T : struct, Enum
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Version++;
    }
}
