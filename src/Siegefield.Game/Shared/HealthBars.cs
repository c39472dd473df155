namespace Siegefield.Game.Shared;

/// <summary>
/// When soldiers show the health bar over their heads: once hurt (the rule, and the default), or
/// always, so both sides' bars are on the field from the first moment. The settings choose; the
/// choice (<see cref="PlayerSettings.ShowUnhurt"/>) holds for the whole run of the program.
/// </summary>
public static class HealthBars
{
    public const int WhenHurt = 0;
    public const int Always = 1;

    /// <summary>What the settings list calls each choice, at its stored index.</summary>
    public static readonly string[] Choices = ["When hurt", "Always"];
}
