using Siegefield.Engine.Animation;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Models;

/// <summary>
/// The controllers of the soldier figures, one per kind of soldier and shared by both sides.
/// Every one has "idle", "run" and "attack": the float "Speed" (the walking speed) switches idle
/// and run at 0.1, the bool "Attacking" switches to attack from anywhere; the wizard also has
/// "summon" on the bool "Spawning".
/// </summary>
public static class UnitAnimation
{
    public const string Speed = "Speed";

    public static readonly AnimatorParameter SpeedParameter = AnimatorParameter.Of(Speed);
    public const string Idle = "idle";
    public const string Run = "run";
    public const string Attack = "attack";
    public const string Summon = "summon";
    public const string Fall = "fall";

    /// <summary>Walking faster than this shows the run.</summary>
    public const float RunAbove = 0.1f;

    public static AnimatorController Knight { get; } = Locomotion("Knight",
        UnitClips.Idle("Knight idle", rightArmPitch: -22f, leftArmPitch: -25f),
        UnitClips.Run("Knight run", armSwing: 26f, rightArmPitch: -12f, leftArmPitch: -20f),
        UnitClips.Strike("Knight attack"));

    public static AnimatorController Archer { get; } = Locomotion("Archer",
        UnitClips.Idle("Archer idle", rightArmPitch: -8f, leftArmPitch: -18f),
        UnitClips.Run("Archer run", leftArmPitch: -10f),
        UnitClips.Shoot("Archer attack"));

    public static AnimatorController Wizard { get; } = MakeWizard();

    public static AnimatorController Skeleton { get; } = Locomotion("Skeleton",
        UnitClips.Idle("Skeleton idle", length: 0.9f, rightArmPitch: -20f),
        UnitClips.Run("Skeleton run", length: 0.6f, legSwing: 34f, armSwing: 40f, bob: 0.06f, lean: 14f, sway: 4f, interpolation: Interpolation.Linear),
        UnitClips.Strike("Skeleton attack", length: 0.9f, strikeAt: 0.55f, leftArmPitch: -60f, interpolation: Interpolation.Linear));

    /// <summary>Heavy and slow: a long stride that rolls from side to side, a two-handed smash.</summary>
    public static AnimatorController Giant { get; } = Locomotion("Giant",
        UnitClips.Idle("Giant idle", length: 1.8f, rightArmPitch: -15f, leftArmPitch: -10f),
        UnitClips.Run("Giant run", length: 1.1f, legSwing: 22f, armSwing: 18f, bob: 0.07f, lean: 12f, sway: 6f),
        UnitClips.Strike("Giant attack", length: 1.3f, strikeAt: 0.62f, twoHanded: true, bodyDip: 0.09f));

    /// <summary>A fallen soldier: one non-looping "fall" from standing to lying.</summary>
    public static AnimatorController Body { get; } = MakeBody();

    private static AnimatorController Locomotion(string name, AnimationClip idle, AnimationClip run, AnimationClip attack)
    {
        var c = new AnimatorController(name);
        c.AddState(Idle, idle);
        c.AddState(Run, run);
        c.AddState(Attack, attack);
        c.AddTransitionFromAny(Attack, AnimatorCondition.IsTrue(AnimParams.Attacking));
        AddWalking(c);
        c.AddTransition(Attack, Run, AnimatorCondition.IsFalse(AnimParams.Attacking), AnimatorCondition.Greater(Speed, RunAbove));
        c.AddTransition(Attack, Idle, AnimatorCondition.IsFalse(AnimParams.Attacking));
        return c;
    }

    private static void AddWalking(AnimatorController c)
    {
        c.AddTransition(Idle, Run, AnimatorCondition.Greater(Speed, RunAbove));
        c.AddTransition(Run, Idle, AnimatorCondition.Less(Speed, RunAbove));
    }

    private static AnimatorController MakeWizard()
    {
        var c = new AnimatorController("Wizard");
        c.AddState(Idle, UnitClips.Idle("Wizard idle", length: 1.5f, rightArmPitch: -18f));
        c.AddState(Run, UnitClips.Run("Wizard run", length: 0.75f, legSwing: 26f, armSwing: 22f, rightArmPitch: -10f));
        c.AddState(Attack, UnitClips.Cast("Wizard attack"));
        c.AddState(Summon, UnitClips.Summon("Wizard summon"));
        c.AddTransitionFromAny(Attack, AnimatorCondition.IsTrue(AnimParams.Attacking));
        // Not while attacking: both conditions at once would pull the wizard back and forth.
        c.AddTransitionFromAny(Summon, AnimatorCondition.IsTrue(AnimParams.Spawning), AnimatorCondition.IsFalse(AnimParams.Attacking));
        AddWalking(c);
        c.AddTransition(Attack, Run, AnimatorCondition.IsFalse(AnimParams.Attacking), AnimatorCondition.Greater(Speed, RunAbove));
        c.AddTransition(Attack, Idle, AnimatorCondition.IsFalse(AnimParams.Attacking));
        c.AddTransition(Summon, Run, AnimatorCondition.IsFalse(AnimParams.Spawning), AnimatorCondition.Greater(Speed, RunAbove));
        c.AddTransition(Summon, Idle, AnimatorCondition.IsFalse(AnimParams.Spawning));
        return c;
    }

    private static AnimatorController MakeBody()
    {
        var c = new AnimatorController("Body") { BlendSeconds = 0f };
        // Lifted by half the body's depth so the back lies on the ground instead of in it.
        c.AddState(Fall, UnitClips.Fall("Fall", lyingHeight: 0.14f));
        return c;
    }
}
