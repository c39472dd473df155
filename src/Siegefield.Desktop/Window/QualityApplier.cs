using System.Numerics;
using Raylib_cs;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Quality;

namespace Siegefield.Desktop.Window;

/// <summary>
/// Puts the game's quality settings into effect in the window: swap interval, the field's
/// anti-aliasing (drawn supersampled into a larger target and filtered down), the resolution of
/// the pictures and the ground's grass, the grass's filter, the field's brightness, the sun's
/// shadows (blobs on Low, shadow maps with the cascades, distance and fit of the settings above it)
/// and the master volume.
/// Settings are applied when they change, not every frame.
/// </summary>
internal sealed class QualityApplier : IDisposable
{
    private int appliedVersion = -1;
    private int vSync = -1;
    private RenderTexture2D target;
    private bool hasTarget;

    /// <summary>Side of the field's target over the window's: √samples, so 4 samples draw 2×2 pixels for each one shown.</summary>
    public float Supersample { get; private set; } = 1f;

    /// <summary>Whether the processor draws (a software rasteriser): see <see cref="FilterFor"/>.</summary>
    public bool SoftwareDrawn { get; init; }

    public static float SupersampleFor(int samples) => samples > 0 ? MathF.Sqrt(samples) : 1f;

    public void Apply(QualitySettings quality, FieldRenderer field, IReadOnlyList<FieldPicture> pictures, AudioPlayer audio)
    {
        if (quality.Version == appliedVersion)
            return;
        appliedVersion = quality.Version;
        ApplyVSync(quality.VSyncCount);
        Supersample = SupersampleFor(quality.AntiAliasing);
        UiRenderer.ConfigureTextures(quality.TextureLimit, TextureFilter.Bilinear);
        field.ConfigureGround(quality.TextureLimit, FilterFor(quality.Anisotropic, SoftwareDrawn));
        var a = quality.AmbientLight;
        Sunlight.AmbientLevel = new Vector3(a.r, a.g, a.b);
        // Low keeps the soft blobs under the figures; the others cast real shadows from the sun.
        // Where the processor draws, the sun's depth pass costs a crowd a third of its frames, so
        // there Medium (the preset such a machine starts on) keeps the blobs too.
        field.ConfigureShadows(quality.QualityLevel > (SoftwareDrawn ? 1 : 0), quality.ShadowDistance, ShadowCascades.CountFor(quality.ShadowCascades),
            quality.Projection, ShadowResolutionFor(quality.QualityLevel), soft: quality.QualityLevel >= 2);
        foreach (var picture in pictures)
        {
            picture.ShadowDistance = quality.ShadowDistance;
            picture.BlobShadows = !field.ShadowMapsOn;
        }
        audio.SetMasterVolume(quality.Volume);
    }

    /// <summary>Texels along a shadow cascade's side at a quality level: finer on the higher ones.</summary>
    internal static int ShadowResolutionFor(int qualityLevel) => qualityLevel >= 3 ? 2048 : qualityLevel == 2 ? 1536 : 1024;

    /// <summary>
    /// The grass's filter. "Enable" leaves it to the texture, which asks for a little anisotropy on a
    /// graphics card and none where the processor draws: there it filtered every ground pixel many
    /// times over and cost the field most of its frame rate. "Force enable" always gets it.
    /// </summary>
    internal static TextureFilter FilterFor(AnisotropicFiltering filtering, bool softwareDrawn) => filtering switch
    {
        AnisotropicFiltering.Enable => softwareDrawn ? TextureFilter.Trilinear : TextureFilter.Anisotropic4X,
        AnisotropicFiltering.ForceEnable => TextureFilter.Anisotropic16X,
        _ => TextureFilter.Trilinear,
    };

    private void ApplyVSync(int count)
    {
        if (count == vSync)
            return;
        vSync = count;
        if (count > 0)
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // Every second refresh: the swap waits for each one, the frame pacing skips every other.
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(count >= 2 && refresh > 0 ? refresh / count : 0);
    }

    /// <summary>
    /// Draws the field into the window's (0, 0, w, h): straight in without anti-aliasing, otherwise
    /// into a target <see cref="Supersample"/> times larger on each side whose mipmaps average it down.
    /// </summary>
    public void DrawField(Action<int, int, int, int> draw, int w, int h)
    {
        if (Supersample <= 1f)
        {
            draw(w, h, 0, 0);
            return;
        }
        int tw = (int)MathF.Ceiling(w * Supersample), th = (int)MathF.Ceiling(h * Supersample);
        if (!EnsureTarget(tw, th))
        {
            // The driver would not give a target that large: draw without anti-aliasing.
            draw(w, h, 0, 0);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        draw(tw, th, tw, th);
        Raylib.EndTextureMode();
        Raylib.GenTextureMipmaps(ref target.Texture);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        // Render targets are stored bottom row first.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private bool EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h)
            return true;
        // A size the driver refused is not asked for again every frame.
        if (refused == (w, h))
            return false;
        if (hasTarget)
            Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        hasTarget = target.Id != 0 && Raylib.IsRenderTextureValid(target);
        if (!hasTarget)
        {
            if (target.Id != 0)
                Raylib.UnloadRenderTexture(target);
            refused = (w, h);
        }
        return hasTarget;
    }

    private (int, int) refused;

    public void Dispose()
    {
        if (hasTarget)
            Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }
}
