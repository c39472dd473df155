/*
 * Drives an animated figure through World.Step at 60 frames per second and checks its state, its
 * clock and its bone pose. Controller builds the clips and transitions, Figure puts them on a
 * small bone hierarchy, Spawn makes a live copy of that template and Run advances the world. A
 * changed parameter can switch the state in the next step, so the tests set, step and then read.
 * The clips in Controller last 1 s, so there normalizedTime equals the seconds spent in the state.
 */
using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A rest rotation other than the identity, so a pose that left it out would fail the
    /// comparisons.
    /// </summary>
    private static readonly Quaternion ArmRest = Angles.FromEuler(0, 0, 10);

    /// <summary>A figure with one arm: idle holds it still, run swings it, attack raises it, all 1 s loops.</summary>
    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("idle", 1f);
        idle.Bone("Arm").Rotation(0, 0, 0, 0);
        var run = new AnimationClip("run", 1f);
        // The arm passes through zero rotation at 0.25 s, halfway between its two keys, and again
        // at 0.75 s on the way back to the first key.
        run.Bone("Arm").Rotation(0, -40, 0, 0).Rotation(0.5f, 40, 0, 0);
        run.Bone("Hips").Offset(0, 0, 0, 0).Offset(0.25f, 0, 0.1f, 0).Offset(0.5f, 0, 0, 0);
        var attack = new AnimationClip("attack", 1f);
        attack.Bone("Arm").Rotation(0, -90, 0, 0);

        var c = new AnimatorController("figure");
        c.AddState("idle", idle);
        c.AddState("run", run);
        c.AddState("attack", attack);
        // This condition can hold together with idle to run or run to idle; the tests expect
        // attack to win then.
        c.AddTransitionFromAny("attack", AnimatorCondition.IsTrue("Attacking"));
        c.AddTransition("idle", "run", AnimatorCondition.Greater("Speed", 0.1f));
        c.AddTransition("run", "idle", AnimatorCondition.Less("Speed", 0.1f));
        c.AddTransition("attack", "run", AnimatorCondition.IsFalse("Attacking"), AnimatorCondition.Greater("Speed", 0.1f));
        c.AddTransition("attack", "idle", AnimatorCondition.IsFalse("Attacking"), AnimatorCondition.Less("Speed", 0.1f));
        return c;
    }

    /// <summary>
    /// The bone names must match those in the clips. The Animator sits on the root, and the clips
    /// reach Arm although it hangs below Hips.
    /// </summary>
    private static GameObject Figure(AnimatorController controller)
    {
        var root = GameObject.Template("Figure");
        var hips = GameObject.Template("Hips");
        hips.transform.SetParent(root.transform, keepWorldPlacement: false);
        hips.transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = GameObject.Template("Arm");
        arm.transform.SetParent(hips.transform, keepWorldPlacement: false);
        arm.transform.LocalPosition = new Vector3(0.3f, 0.5f, 0);
        arm.transform.LocalRotation = ArmRest;
        root.Add(new Animator { controller = controller });
        return root;
    }

    private static Animator Spawn(World world, GameObject template) => world.Instantiate(template).GetComponent<Animator>()!;

    private static void Run(World world, int frames, float frame = Frame)
    {
        for (int i = 0; i < frames; i++)
            world.Step(frame);
    }

    private static Transform Arm(Animator a) => a.transform.Find("Hips")!.Find("Arm")!;

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The dot product is the cosine of
    /// half the angle between the two, so 0.99999 lets through about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row meets the conditions for run and for attack at once and must end in attack.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "idle")]
    [InlineData(1f, false, "run")]
    [InlineData(0f, true, "attack")]
    [InlineData(1f, true, "attack")]
    public void Parameters_choose_the_state(float speed, bool attacking, string expected)
    {
        var world = new World();
        var a = Spawn(world, Figure(Controller()));
        Assert.Equal("idle", a.CurrentStateName);

        a.SetFloat("Speed", speed);
        a.SetBool("Attacking", attacking);
        Run(world, 3);

        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void Leaving_attack_goes_back_to_run_or_idle_and_each_state_starts_at_zero()
    {
        var world = new World();
        var a = Spawn(world, Figure(Controller()));
        a.SetFloat("Speed", 2f);
        Run(world, 30);
        Assert.Equal("run", a.CurrentStateName);

        a.SetBool("Attacking", true);
        world.Step(Frame);
        Assert.Equal("attack", a.CurrentStateName);
        // Taken in this frame, before the frame's time: one frame into the new state.
        Assert.Equal(Frame, a.normalizedTime, 1e-5f);

        Run(world, 20);
        Assert.Equal("attack", a.CurrentStateName);
        // One step above plus these 20. The transition from any state still has its condition met,
        // so entering attack again would have put the time back to one frame.
        Assert.Equal(21 * Frame, a.normalizedTime, 1e-4f);

        a.SetBool("Attacking", false);
        world.Step(Frame);
        Assert.Equal("run", a.CurrentStateName);
        Assert.Equal(Frame, a.normalizedTime, 1e-5f);

        a.SetBool("Attacking", true);
        a.SetFloat("Speed", 0f);
        Run(world, 5);
        a.SetBool("Attacking", false);
        world.Step(Frame);
        Assert.Equal("idle", a.CurrentStateName);
    }

    [Fact]
    public void Parameters_set_by_handle_and_by_name_are_one_and_the_same_even_across_a_rebind()
    {
        var world = new World();
        var a = Spawn(world, Figure(Controller()));
        var attacking = AnimatorParameter.Of("Attacking");
        var speed = AnimatorParameter.Of("Speed");
        var extra = AnimatorParameter.Of("Not in the controller");

        a.SetBool(attacking, true);
        a.SetFloat(speed, 2f);
        Assert.True(a.GetBool("Attacking"));
        Assert.Equal(2f, a.GetFloat("Speed"));
        world.Step(Frame);
        Assert.Equal("attack", a.CurrentStateName);

        a.SetBool("Attacking", false);
        Assert.False(a.GetBool(attacking));
        a.SetBool(extra, true);
        Assert.True(a.GetBool("Not in the controller"));

        // A rebind lays the parameters out again: the handles must find them where they are now.
        a.controller = Controller();
        // The step lets the new controller take hold; values set before it must still be there,
        // including the one no transition reads.
        world.Step(Frame);
        Assert.False(a.GetBool(attacking));
        Assert.True(a.GetBool(extra));
        Assert.Equal(2f, a.GetFloat(speed));
        a.SetBool(attacking, true);
        Assert.True(a.GetBool("Attacking"));
        Assert.Equal(0f, a.GetFloat(AnimatorParameter.Of("Never set")));
    }

    [Fact]
    public void Normalised_time_follows_scaled_time_and_stands_still_while_paused()
    {
        var world = new World();
        var a = Spawn(world, Figure(Controller()));
        a.SetFloat("Speed", 1f);
        Run(world, 30);
        float before = a.normalizedTime;
        var pose = Arm(a).LocalRotation;

        world.Time.timeScale = 0f;
        Run(world, 30);
        // Exact equality, since with timeScale 0 a step must add nothing at all, whereas moving
        // time needs a tolerance for rounding.
        Assert.Equal(before, a.normalizedTime);
        Assert.Equal(pose, Arm(a).LocalRotation);

        world.Time.timeScale = 1f;
        a.speed = 2f;
        Run(world, 15);
        // 15 frames at double speed are 0.5 s on top of the 0.5 s before, so about 1.0 is
        // expected, not wrapped at the loop's end.
        Assert.Equal(before + 2f * 15 * Frame, a.normalizedTime, 1e-4f);
    }

    [Fact]
    public void Loop_progress_of_a_one_second_loop_after_095_s_is_095_and_time_keeps_growing()
    {
        var world = new World();
        var a = Spawn(world, Figure(Controller()));
        a.SetBool("Attacking", true);

        Run(world, 57);
        Assert.Equal("attack", a.CurrentStateName);
        Assert.Equal(0.95f, a.normalizedTime % 1f, 1e-4f);

        // 117 frames in total: the whole part of 1.95 counts finished loops and the fraction is
        // the place in the loop, which is why that is read with % 1.
        Run(world, 60);
        Assert.Equal(1.95f, a.normalizedTime, 1e-4f);
        Assert.Equal(0.95f, a.normalizedTime % 1f, 1e-4f);
    }

    [Fact]
    public void Copies_keep_their_own_parameters_and_start_from_the_controllers()
    {
        var world = new World();
        var template = Figure(Controller());
        var first = Spawn(world, template);
        var second = Spawn(world, template);

        // Both copies run in the same world and only the first is changed, so shared parameters
        // would show up in the second.
        first.SetBool("Attacking", true);
        first.SetFloat("Speed", 3f);
        Run(world, 2);
        Assert.True(first.GetBool("Attacking"));
        Assert.False(second.GetBool("Attacking"));
        Assert.Equal(0f, second.GetFloat("Speed"));
        Assert.Equal("attack", first.CurrentStateName);
        Assert.Equal("idle", second.CurrentStateName);

        // A copy of a live, attacking figure starts fresh, and the controller stays shared.
        var third = world.Instantiate(first.gameObject).GetComponent<Animator>()!;
        Assert.False(third.GetBool("Attacking"));
        Assert.Equal("idle", third.CurrentStateName);
        Assert.Same(first.controller, third.controller);
    }

    [Fact]
    public void Pose_is_rest_times_clip_rotation_plus_offset_between_keys()
    {
        var world = new World();
        var a = Spawn(world, Figure(Controller()));
        var hips = a.transform.Find("Hips")!;
        a.SetFloat("Speed", 1f);
        world.Step(Frame);
        Assert.Equal("run", a.CurrentStateName);

        // Let the blend from idle end, then stop at a quarter of the run loop.
        Run(world, 14);
        // 1 + 14 frames are 0.25 s: the arm is midway between -40 and 40 degrees, so only its rest
        // rotation is left, and the hips stand at 1 + 0.1.
        Assert.Equal(0.25f, a.normalizedTime, 1e-4f);
        SameRotation(ArmRest * Angles.FromEuler(0, 0, 0), Arm(a).LocalRotation);
        Assert.Equal(1.1f, hips.LocalPosition.Y, 1e-3f);

        // Past the last key the loop turns back towards the first one.
        Run(world, 30);
        // 45 frames are 0.75 s, halfway from the key at 0.5 s to the first key at the loop's end:
        // the arm is on its way from 40 to -40 and at zero again, while the hips' offset stays 0.
        Assert.Equal(0.75f, a.normalizedTime, 1e-4f);
        SameRotation(ArmRest * Angles.FromEuler(0, 0, 0), Arm(a).LocalRotation);
        Assert.Equal(1f, hips.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_pose_while_time_grows()
    {
        var fall = new AnimationClip("fall", 0.5f, looping: false, Interpolation.Smooth);
        fall.Bone("Arm").Rotation(0, 0, 0, 0).Rotation(0.5f, 90, 0, 0);
        var c = new AnimatorController("body");
        c.AddState("fall", fall);
        var world = new World();
        var a = Spawn(world, Figure(c));
        SameRotation(ArmRest, Arm(a).LocalRotation);

        Run(world, 60);
        // 60 frames are 1 s, twice the clip's 0.5 s, so the time reads 2 while the arm stays at
        // the last key's 90 degrees.
        Assert.Equal(2f, a.normalizedTime, 1e-3f);
        // Rest stands on the left, so the clip's turn is applied first, in the arm's own rest
        // frame.
        SameRotation(ArmRest * Angles.FromEuler(90, 0, 0), Arm(a).LocalRotation);
    }

    [Fact]
    public void Parameters_work_without_a_controller_and_unknown_names_read_false()
    {
        var world = new World();
        var obj = world.CreateObject("Bare");
        var a = obj.AddComponent<Animator>();
        Assert.False(a.GetBool("Attacking"));
        Assert.Equal(0f, a.GetFloat("Speed"));

        a.SetBool("Attacking", true);
        a.SetFloat("Speed", 1.5f);
        Run(world, 2);
        Assert.True(a.GetBool("Attacking"));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.Equal("", a.CurrentStateName);

        // Values set before a controller arrives carry over to it.
        a.controller = Controller();
        world.Step(Frame);
        Assert.Equal("attack", a.CurrentStateName);
    }

    [Fact]
    public void A_controller_in_use_can_no_longer_be_changed()
    {
        var c = Controller();
        var world = new World();
        // Spawning a figure is what locks the controller; the lock reaches the clips of its states
        // as well.
        Spawn(world, Figure(c));
        Assert.Throws<InvalidOperationException>(() => c.AddState("dance", new AnimationClip("dance", 1f)));
        Assert.Throws<InvalidOperationException>(() => c.States[0].Clip.Bone("Arm").Rotation(0.5f, 1, 2, 3));
    }
}
