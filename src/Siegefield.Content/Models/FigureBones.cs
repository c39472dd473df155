namespace Siegefield.Content.Models;

/// <summary>
/// Names of the animated parts every soldier figure shares, found by the figure's animator.
/// Root → Model → Hips → (Torso → Head, Left arm → Left hand, Right arm → Right hand), Left leg, Right leg.
/// </summary>
public static class FigureBones
{
    /// <summary>Holds the whole figure (scaled up for the giant); a fallen body turns about it at the feet.</summary>
    public const string Model = "Model";
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string LeftArm = "Left arm";
    public const string RightArm = "Right arm";
    public const string LeftHand = "Left hand";
    public const string RightHand = "Right hand";
    public const string LeftLeg = "Left leg";
    public const string RightLeg = "Right leg";

    /// <summary>The wizard's staff turns in the hand so its orb points where the wizard casts.</summary>
    public const string Staff = "Staff";

    /// <summary>The archer's bow; the arrow shown while drawing hangs under it.</summary>
    public const string Bow = "Bow";

    public const string ArrowInBow = "Arrow in bow";
    public const string ArrowSpawner = "Arrow spawner";
}
