using Siegefield.Engine.Animation;

namespace Siegefield.Content.Models;

/// <summary>
/// The movements of the soldier figures. Rotations are Euler degrees on top of each bone's rest
/// pose: a negative pitch swings an arm or a leg forward, a positive one back; a roll lifts an arm
/// sideways (negative for the left, positive for the right).
/// </summary>
internal static class UnitClips
{
    /// <summary>Standing and breathing, the arms held a little forward.</summary>
    public static AnimationClip Idle(string name, float length = 1.2f, float rightArmPitch = -12f, float leftArmPitch = -8f)
    {
        var clip = new AnimationClip(name, length, looping: true, Interpolation.Smooth);
        float half = length / 2f;
        clip.Bone(FigureBones.Torso).Rotation(0, 0, 0, 0).Rotation(half, 3, 0, 0);
        clip.Bone(FigureBones.Head).Rotation(0, -2, 4, 0).Rotation(half, 2, -4, 0);
        clip.Bone(FigureBones.Hips).Offset(0, 0, 0, 0).Offset(half, 0, -0.012f, 0);
        clip.Bone(FigureBones.LeftArm).Rotation(0, leftArmPitch, 0, -5).Rotation(half, leftArmPitch - 4, 0, -8);
        clip.Bone(FigureBones.RightArm).Rotation(0, rightArmPitch, 0, 5).Rotation(half, rightArmPitch - 4, 0, 8);
        clip.Bone(FigureBones.LeftLeg).Rotation(0, 0, 0, -2);
        clip.Bone(FigureBones.RightLeg).Rotation(0, 0, 0, 2);
        return clip;
    }

    /// <summary>A running stride: legs and arms swing in opposition, the body bobs, leans and twists.</summary>
    public static AnimationClip Run(string name, float length = 0.7f, float legSwing = 30f, float armSwing = 32f,
        float bob = 0.05f, float lean = 9f, float sway = 0f, float rightArmPitch = 0f, float leftArmPitch = 0f,
        Interpolation interpolation = Interpolation.Smooth)
    {
        var clip = new AnimationClip(name, length, looping: true, interpolation);
        float half = length / 2f;
        float quarter = length / 4f;
        clip.Bone(FigureBones.LeftLeg).Rotation(0, -legSwing, 0, 0).Rotation(half, legSwing, 0, 0);
        clip.Bone(FigureBones.RightLeg).Rotation(0, legSwing, 0, 0).Rotation(half, -legSwing, 0, 0);
        clip.Bone(FigureBones.LeftArm).Rotation(0, leftArmPitch + armSwing, 0, -6).Rotation(half, leftArmPitch - armSwing, 0, -6);
        clip.Bone(FigureBones.RightArm).Rotation(0, rightArmPitch - armSwing, 0, 6).Rotation(half, rightArmPitch + armSwing, 0, 6);
        // Lowest as a foot lands, highest as the legs pass each other.
        clip.Bone(FigureBones.Hips)
            .Offset(0, 0, -bob, 0).Offset(quarter, 0, bob * 0.4f, 0).Offset(half, 0, -bob, 0).Offset(half + quarter, 0, bob * 0.4f, 0);
        clip.Bone(FigureBones.Torso).Rotation(0, lean, -7, -sway).Rotation(half, lean, 7, sway);
        clip.Bone(FigureBones.Head).Rotation(0, -lean * 0.6f, 4, sway * 0.5f).Rotation(half, -lean * 0.6f, -4, -sway * 0.5f);
        return clip;
    }

    /// <summary>
    /// An overhead blow with the weapon in the right hand: wind up behind the head, strike down in
    /// front, recover. <paramref name="strikeAt"/> is the fraction of the loop where the blow lands.
    /// </summary>
    public static AnimationClip Strike(string name, float length = 1f, float strikeAt = 0.6f, float leftArmPitch = -45f,
        bool twoHanded = false, float bodyDip = 0.03f, Interpolation interpolation = Interpolation.Smooth)
    {
        var clip = new AnimationClip(name, length, looping: true, interpolation);
        float T(float fraction) => fraction * length;
        float windUp = strikeAt - 0.28f;
        float hold = strikeAt - 0.12f;
        float follow = Math.Min(strikeAt + 0.15f, 0.92f);

        clip.Bone(FigureBones.RightArm)
            .Rotation(0, -40, 0, 8).Rotation(T(windUp), -160, 0, 12).Rotation(T(hold), -170, 0, 10)
            .Rotation(T(strikeAt), -35, 0, 4).Rotation(T(follow), -25, 0, 4);
        if (twoHanded)
        {
            clip.Bone(FigureBones.LeftArm)
                .Rotation(0, -40, 0, -8).Rotation(T(windUp), -155, 0, -18).Rotation(T(hold), -165, 0, -16)
                .Rotation(T(strikeAt), -40, 0, -14).Rotation(T(follow), -30, 0, -12);
        }
        else
        {
            // The shield arm stays up in front while the other swings.
            clip.Bone(FigureBones.LeftArm)
                .Rotation(0, leftArmPitch, 20, -8).Rotation(T(strikeAt), leftArmPitch + 10, 15, -10);
        }
        clip.Bone(FigureBones.Torso)
            .Rotation(0, 4, 0, 0).Rotation(T(hold), -6, -18, 0).Rotation(T(strikeAt), 16, 14, 0).Rotation(T(follow), 14, 10, 0);
        clip.Bone(FigureBones.Hips)
            .Offset(0, 0, 0, 0).Offset(T(hold), 0, 0.02f, 0).Offset(T(strikeAt), 0, -bodyDip, 0).Offset(T(follow), 0, -bodyDip, 0);
        clip.Bone(FigureBones.LeftLeg).Rotation(0, -18, 0, -3);
        clip.Bone(FigureBones.RightLeg).Rotation(0, 14, 0, 3).Rotation(T(strikeAt), 20, 0, 3);
        clip.Bone(FigureBones.Head).Rotation(0, -4, 0, 0).Rotation(T(strikeAt), -10, -8, 0);
        return clip;
    }

    /// <summary>
    /// One shot of exactly one second: bow up, nock, draw back through most of the loop, hold, and
    /// loose at 0.95 so the game's arrow leaves as the string hand flies back.
    /// </summary>
    public static AnimationClip Shoot(string name)
    {
        var clip = new AnimationClip(name, 1f, looping: true, Interpolation.Smooth);
        clip.Bone(FigureBones.LeftArm).Rotation(0, -88, 0, 0).Rotation(0.9f, -88, 0, 0).Rotation(0.96f, -94, 0, 0);
        // From the release at 0.97 the string hand comes back to the bow by 0.12 of the next shot.
        clip.Bone(FigureBones.RightArm)
            .Rotation(0.12f, -86, -28, 0).Rotation(0.25f, -86, -26, 0)
            .Rotation(0.88f, -88, 62, 0).Rotation(0.94f, -88, 64, 0).Rotation(0.97f, -98, 95, 0);
        clip.Bone(FigureBones.Torso).Rotation(0, 0, 10, 0).Rotation(0.9f, -3, 14, 0).Rotation(0.97f, 0, 10, 0);
        clip.Bone(FigureBones.Head).Rotation(0, 0, -10, 0);
        clip.Bone(FigureBones.LeftLeg).Rotation(0, -14, 0, -4);
        clip.Bone(FigureBones.RightLeg).Rotation(0, 12, 0, 4);
        return clip;
    }

    /// <summary>The wizard points the staff's orb at the enemy and thrusts it forward.</summary>
    public static AnimationClip Cast(string name)
    {
        var clip = new AnimationClip(name, 1f, looping: true, Interpolation.Smooth);
        clip.Bone(FigureBones.RightArm)
            .Rotation(0, -15, 0, 6).Rotation(0.35f, -80, 0, 10).Rotation(0.55f, -48, 0, 4).Rotation(0.8f, -52, 0, 4);
        // Against the arm's lift, so the orb first rises over the head and then points ahead.
        clip.Bone(FigureBones.Staff)
            .Rotation(0, -5, 0, 0).Rotation(0.35f, 35, 0, 0).Rotation(0.55f, 93, 0, 0).Rotation(0.8f, 85, 0, 0);
        clip.Bone(FigureBones.LeftArm).Rotation(0, -20, 0, -15).Rotation(0.55f, -60, -20, -10).Rotation(0.8f, -55, -15, -10);
        clip.Bone(FigureBones.Torso).Rotation(0, 0, 0, 0).Rotation(0.35f, -6, -10, 0).Rotation(0.55f, 10, 8, 0);
        clip.Bone(FigureBones.Head).Rotation(0, 0, 0, 0).Rotation(0.55f, -8, 0, 0);
        clip.Bone(FigureBones.LeftLeg).Rotation(0, -10, 0, -3);
        clip.Bone(FigureBones.RightLeg).Rotation(0, 10, 0, 3);
        return clip;
    }

    /// <summary>Both arms raised high, the staff held up, swaying as the skeletons rise.</summary>
    public static AnimationClip Summon(string name)
    {
        var clip = new AnimationClip(name, 1f, looping: true, Interpolation.Smooth);
        clip.Bone(FigureBones.LeftArm).Rotation(0, -150, 0, -28).Rotation(0.5f, -160, 0, -18);
        clip.Bone(FigureBones.RightArm).Rotation(0, -160, 0, 18).Rotation(0.5f, -150, 0, 28);
        clip.Bone(FigureBones.Staff).Rotation(0, 135, 0, 0).Rotation(0.5f, 145, 0, 0);
        clip.Bone(FigureBones.Torso).Rotation(0, -8, 0, -3).Rotation(0.5f, -10, 0, 3);
        clip.Bone(FigureBones.Head).Rotation(0, -22, 0, 0).Rotation(0.5f, -26, 0, 0);
        clip.Bone(FigureBones.Hips).Offset(0, 0, 0, 0).Offset(0.5f, 0, 0.03f, 0);
        return clip;
    }

    /// <summary>From standing to lying on the back: topple about the feet, bounce once, arms flung out.</summary>
    public static AnimationClip Fall(string name, float lyingHeight)
    {
        var clip = new AnimationClip(name, 0.9f, looping: false, Interpolation.Smooth);
        clip.Bone(FigureBones.Model)
            .Rotation(0, 0, 0, 0).Rotation(0.15f, -8, 0, 0).Rotation(0.55f, -70, 0, 0)
            .Rotation(0.7f, -92, 0, 0).Rotation(0.8f, -87, 0, 0).Rotation(0.9f, -90, 0, 0);
        clip.Bone(FigureBones.Model).Offset(0, 0, 0, 0).Offset(0.55f, 0, lyingHeight * 0.6f, 0).Offset(0.7f, 0, lyingHeight, 0);
        clip.Bone(FigureBones.LeftArm).Rotation(0, 0, 0, 0).Rotation(0.5f, -30, 0, -40).Rotation(0.75f, -10, 0, -75).Rotation(0.9f, -5, 0, -70);
        clip.Bone(FigureBones.RightArm).Rotation(0, 0, 0, 0).Rotation(0.5f, -30, 0, 40).Rotation(0.75f, -10, 0, 80).Rotation(0.9f, -5, 0, 72);
        clip.Bone(FigureBones.LeftLeg).Rotation(0, 0, 0, 0).Rotation(0.7f, -12, 0, -12).Rotation(0.9f, -6, 0, -10);
        clip.Bone(FigureBones.RightLeg).Rotation(0, 0, 0, 0).Rotation(0.7f, -4, 0, 8).Rotation(0.9f, 0, 0, 9);
        clip.Bone(FigureBones.Head).Rotation(0, 0, 0, 0).Rotation(0.6f, 20, 0, 0).Rotation(0.8f, -10, 25, 0).Rotation(0.9f, -5, 30, 0);
        return clip;
    }
}
