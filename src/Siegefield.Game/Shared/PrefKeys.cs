namespace Siegefield.Game.Shared;

/// <summary>Every key the game keeps in the preference store. Keys are exact and case-sensitive.</summary>
public static class PrefKeys
{
    // Progress.
    public const string Gems = "gems";
    public const string Level = "level";

    /// <summary>"unit" and the unit type's index in decimal: 1 when that unit type is unlocked.</summary>
    public static string Unit(int index) => "unit" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The campaign's difficulty: a <see cref="Shared.Difficulty"/> as 0, 1 or 2 (Normal when missing).</summary>
    public const string Difficulty = "difficulty";

    /// <summary>"stars" and the level's number: the most stars (1-3) a victory of that level earned; only ever rises.</summary>
    public static string Stars(int level) => "stars" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"best" and the level's number: the shortest victory of that level in whole seconds; only ever falls.</summary>
    public static string Best(int level) => "best" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"defeats" and the level's number: defeats in a row on that level since its last victory.</summary>
    public static string Defeats(int level) => "defeats" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"easyOffered" and the level's number: 1 once that level's start panel has offered the easy game.</summary>
    public static string EasyOffered(int level) => "easyOffered" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>1 once the first battle's hints have been shown (or closed): they never show again.</summary>
    public const string HintsShown = "hintsShown";

    // Graphics and sound.
    public const string QualityLevel = "QualityLevel";
    public const string AntiAliasing = "AntiAliasing";
    public const string Vsync = "Vsync";
    public const string TextureQuality = "textureQuality";
    public const string BlendWeights = "blendWeights";
    public const string AnisotropicFiltering = "anisotropicFiltering";
    public const string ShadowDistance = "shadowDistance";
    public const string ShadowCascades = "shadowCascades";
    public const string ShadowProjection = "shadowProjection";
    public const string AmbientLight = "ambientLight";
    public const string Volume = "volume";

    /// <summary>The sides' colours: the index of a <see cref="Shared.SidePalette"/> (0 standard, 1 colour-blind).</summary>
    public const string ColourPalette = "colourPalette";

    /// <summary>When soldiers show their health bars: 0 once hurt, 1 always (<see cref="Shared.HealthBars"/>).</summary>
    public const string HealthBars = "healthBars";

    /// <summary>1 to leave out the camera's shake and the bomb's flash (a display setting), 0 (the default) to show them.</summary>
    public const string ReduceMotion = "reduceMotion";

    // Camera.
    public const string CamMoveSpeed = "camMoveSpeed";
    public const string CamZoomSpeed = "camZoomSpeed";
    public const string CamMouseSensitivity = "camMouseSensitivity";
    public const string CamClampAngle = "camClampAngle";
}
