/*
 * Runs small battles to pin the rules for engaging, striking, dying, attacking castles and showing
 * health. Each test places soldiers through a Field, steps a counted number of frames and reads
 * lives, gold, targets or animation flags. The counts matter: a soldier finds its target in one
 * frame and strikes from the next, so tests often step first and change a value afterwards. Foes
 * that should only take blows get no reach, damage or speed, so a change in them comes from the
 * soldier under test.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

public class FightingTests
{
    [Theory]
    [InlineData(10f, 10f, false)]   // exactly at the engagement radius: not engaged (strict)
    [InlineData(9.99f, 10f, true)]
    public void A_target_is_engaged_only_strictly_inside_the_engagement_radius(float distance, float reach, bool engaged)
    {
        var field = new Field();
        Character me = null!, foe = null!;
        field.World.Build(_ =>
        {
            // A stopping distance of 20 is well past both tested distances, so the engagement
            // radius alone decides whether the foe is hurt.
            me = field.Soldier(Tags.Knight, Vector3.Zero, reach: reach, stopping: 20f);
            foe = field.Soldier(Tags.Enemy, new Vector3(distance, 0, 0), reach: 0f, damage: 0f, speed: 0f);
        });
        field.Step(3);
        Assert.Equal(engaged, foe.lives < 100f);
    }

    [Fact]
    public void A_target_exactly_at_the_stopping_distance_is_struck_for_frame_time_times_damage()
    {
        var field = new Field();
        Character me = null!, foe = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, Vector3.Zero, damage: 30f, stopping: 2f);
            foe = field.Soldier(Tags.Enemy, new Vector3(2f, 0, 0), reach: 0f, damage: 0f, speed: 0f);
        });
        // Without speed the knight stays exactly 2 away, so the strike is tested on the boundary
        // itself and not after a step closer.
        me.GetComponent<Engine.Navigation.NavAgent>()!.speed = 0f;
        field.Step(2);   // frame 1 finds the target, frame 2 strikes
        // Only one of the two frames strikes: 30 × 1/60 = 0.5, which leaves 99.5.
        Assert.Equal(100f - 30f * Field.Frame, foe.lives, 3);
        Assert.True(me.IsAttacking);
    }

    [Theory]
    [InlineData(2.0005f)]   // a hair beyond the stopping distance: it must not stop there, out of reach
    [InlineData(2.3f)]
    public void A_soldier_just_beyond_its_stopping_distance_closes_in_and_strikes(float distance)
    {
        var field = new Field();
        Character foe = null!;
        field.World.Build(_ =>
        {
            field.Soldier(Tags.Knight, Vector3.Zero, damage: 30f, stopping: 2f);
            foe = field.Soldier(Tags.Enemy, new Vector3(distance, 0, 0), reach: 0f, damage: 0f, speed: 0f);
        });
        // The foe cannot move, so it loses lives only if the knight walks in. At a speed of 3 one
        // second is ample for a gap of at most 0.3.
        field.StepSeconds(1f);
        Assert.True(foe.lives < 100f, "the soldier stopped short of its reach and never struck");
    }

    [Fact]
    public void Every_animation_controller_of_a_soldier_strikes_and_stops_with_it()
    {
        var field = new Field();
        var template = Field.SoldierTemplate(Tags.Knight, stopping: 2f);
        var rider = GameObject.Template("rider");
        rider.transform.SetParent(template.transform, keepWorldPlacement: false);
        // This second controller sits on a child object, so the soldier has to drive the
        // controllers below it as well as its own.
        rider.Add(new Engine.Animation.Animator());
        Character me = null!, foe = null!;
        field.World.Build(w =>
        {
            me = w.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Character>()!;
            foe = field.Soldier(Tags.Enemy, new Vector3(1f, 0, 0), reach: 0f, damage: 0f, speed: 0f);
        });
        me.GetComponent<Engine.Navigation.NavAgent>()!.speed = 0f;
        var controllers = me.gameObject.GetComponentsInChildren<Engine.Animation.Animator>();
        Assert.Equal(2, controllers.Length);

        field.Step(3);
        Assert.True(me.IsAttacking);
        Assert.All(controllers, a => Assert.True(a.GetBool(AnimParams.AttackingParameter)));

        // The enemy steps out of reach: every controller stops attacking, and the soldier says so.
        foe.transform.position = new Vector3(6f, 0, 0);
        // At 6 the foe is past the stopping distance of 2 but still inside the engagement radius
        // of 10, and the knight has no speed to follow. The attack must therefore end on distance
        // alone, with the target still alive.
        field.Step(1);
        Assert.False(me.IsAttacking);
        Assert.All(controllers, a => Assert.False(a.GetBool(AnimParams.AttackingParameter)));
    }

    [Fact]
    public void While_the_clock_is_paused_soldiers_take_their_poses_but_deal_no_damage()
    {
        var field = new Field();
        Character foe = null!, me = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, Vector3.Zero, damage: 30f, stopping: 2f);
            foe = field.Soldier(Tags.Enemy, new Vector3(1f, 0, 0), reach: 0f, damage: 0f, speed: 0f);
        });
        // Frames still run at a time scale of 0, but each lasts no game time. Damage is frame time
        // times damage, so a strike takes 30 × 0 = 0 lives while the attack pose is still set.
        field.World.Time.timeScale = 0f;
        field.Step(5);
        Assert.Equal(100f, foe.lives);
        Assert.True(me.IsAttacking);
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.999f, true)]
    public void A_soldier_dies_below_one_life_once_paying_its_bounty(float lives, bool dies)
    {
        var field = new Field();
        Character enemy = null!;
        // The enemy stands alone, so its lives change only through the value set below.
        field.World.Build(_ => enemy = field.Soldier(Tags.Enemy, new Vector3(50, 0, 50), lives: 100f));
        field.Step();
        enemy.lives = lives;
        field.Step(3);
        Assert.Equal(dies, enemy.Missing());
        // The 7 is the template's addGold. Three frames have run since the lives were lowered, so
        // a bounty paid more than once would show as 14 or more.
        Assert.Equal(dies ? 7 : 0, BattleState.Of(field.World).gold);
        Assert.Equal(dies ? 1 : 0, BattleState.Of(field.World).enemiesKilled);
    }

    [Fact]
    public void A_player_soldier_pays_its_bounty_but_is_no_kill()
    {
        var field = new Field();
        Character knight = null!;
        field.World.Build(_ => knight = field.Soldier(Tags.Knight, Vector3.Zero));
        field.Step();
        knight.lives = 0f;
        field.Step(2);
        Assert.True(knight.Missing());
        // The bounty is paid whichever side the dead soldier was on; only the kill count looks at
        // the side.
        Assert.Equal(7, BattleState.Of(field.World).gold);
        Assert.Equal(0, BattleState.Of(field.World).enemiesKilled);
    }

    [Fact]
    public void A_dying_soldier_still_strikes_in_its_last_frame_and_leaves_its_effect_under_the_manager()
    {
        var field = new Field();
        Character me = null!, foe = null!;
        field.World.Build(w =>
        {
            // The effect of a death is hung under the object with this name, so the scene needs
            // one before the knight dies.
            w.CreateObject(Names.Manager);
            me = field.Soldier(Tags.Knight, Vector3.Zero, damage: 60f, stopping: 2f);
            foe = field.Soldier(Tags.Enemy, new Vector3(1f, 0, 0), reach: 0f, damage: 0f, speed: 0f);
        });
        field.Step(2);
        float before = foe.lives;
        // Half a life is below the one life a soldier needs, so the knight dies in the next frame.
        // Its last strike in that frame is worth 60 × 1/60 = 1 life.
        me.lives = 0.5f;
        field.Step();
        Assert.True(me.Missing());
        Assert.True(foe.lives < before);
        // Either name is accepted, so the test does not depend on whether a copy's name carries
        // the suffix.
        var burst = field.World.Find("burst(Clone)") ?? field.World.Find("burst");
        Assert.NotNull(burst);
        Assert.Equal(Names.Manager, burst!.transform.parent?.gameObject.name);
    }

    [Fact]
    public void When_a_soldier_dies_everyone_searches_again_and_whoever_held_it_takes_the_next_enemy()
    {
        var field = new Field();
        Character me = null!, near = null!, far = null!;
        field.World.Build(_ =>
        {
            // With a reach of 0 on all three nobody engages, so the only death is the one the test
            // causes.
            me = field.Soldier(Tags.Knight, Vector3.Zero, reach: 0f);
            near = field.Soldier(Tags.Enemy, new Vector3(3, 0, 0), reach: 0f);
            far = field.Soldier(Tags.Enemy, new Vector3(8, 0, 0), reach: 0f);
        });
        field.Step();
        Assert.Same(near.transform, me.currentTarget);
        near.lives = 0f;
        field.Step(2);
        Assert.Same(far.transform, me.currentTarget);
    }

    [Fact]
    public void A_soldier_that_finds_castle_and_target_in_the_same_frame_still_wanders_that_frame()
    {
        var field = new Field();
        Character me = null!;
        field.World.Build(w =>
        {
            field.Ground();
            var area = w.CreateObject("area").AddComponent<WalkArea>();
            area.center = new Vector3(0, 0, 0);
            area.area = new Vector3(10, 4, 10);
            // The knight's own stopping distance of 4 is above the wandering cap of 2, so the
            // agent's value shows which branch ran.
            me = field.Soldier(Tags.Knight, new Vector3(-20, 0, 0), stopping: 4f);
        });
        field.Step();   // nothing to fight: wandering caps the stopping distance at 2
        var agent = me.GetComponent<Engine.Navigation.NavAgent>()!;
        Assert.Equal(2f, agent.stoppingDistance);

        field.World.Build(_ =>
        {
            // The enemy is about 5 from the knight and inside its reach of 10, so only the order
            // of steps within the frame delays the fight.
            field.Soldier(Tags.Enemy, new Vector3(-15, 0, 0), reach: 0f);
            field.CastlePart(Tags.EnemyCastle, new Vector3(40, 0, 0));
        });
        field.Step();   // both found this frame: still the wander branch
        Assert.NotNull(me.currentTarget);
        Assert.NotNull(me.TargetCastle);
        Assert.Equal(2f, agent.stoppingDistance);
        field.Step();   // from the next frame on it fights, with its own stopping distance
        Assert.Equal(4f, agent.stoppingDistance);
    }

    [Theory]
    [InlineData(3f, true)]       // exactly castle stopping distance + size (1 + 2): attacked (inclusive)
    [InlineData(3.001f, false)]
    public void A_castle_exactly_at_contact_range_is_attacked_and_the_soldier_holds_still(float distance, bool attacked)
    {
        var field = new Field();
        Character me = null!;
        Castle wall = null!;
        field.World.Build(_ =>
        {
            // It cannot walk: it stands where it was put, on the very edge of its reach.
            me = field.Soldier(Tags.Knight, Vector3.Zero, damage: 60f, speed: 0f);
            wall = field.CastlePart(Tags.EnemyCastle, new Vector3(distance, 0, 0), lives: 100f, size: 2f);
        });
        field.Step(3);
        Assert.Equal(attacked, wall.lives < 100f);
        // Holding still and the attack flag go with the damage: at 3 all of them happen, at 3.001
        // none does.
        Assert.Equal(attacked, me.Agent!.isStopped);
        Assert.Equal(attacked, me.IsAttacking);
        // The attack position is the wall's own position in both cases, so it is known before the
        // soldier is in range.
        Assert.Equal(new Vector3(distance, 0, 0), me.castleAttackPosition);
    }

    [Fact]
    public void After_the_last_castle_part_falls_soldiers_head_for_where_it_stood()
    {
        var field = new Field();
        Character me = null!;
        Castle wall = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, Vector3.Zero);
            wall = field.CastlePart(Tags.EnemyCastle, new Vector3(30f, 0, 5f));
        });
        // This frame lets the soldier note the wall while it still stands; the position has to
        // outlast the wall.
        field.Step();
        wall.lives = 0f;
        field.Step(3);
        Assert.True(wall.Missing());
        Assert.Equal(new Vector3(30f, 0, 5f), me.castleAttackPosition);
        // With no castle part left to look up, the agent's destination can only come from the
        // remembered position.
        Assert.Equal(new Vector3(30f, 0, 5f), me.Agent!.destination);
    }

    /// <summary>The rule shows the bar from the first loss of health; the settings can ask for it always.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_health_display_appears_at_the_first_loss_of_health_or_from_the_start_when_the_settings_ask(bool always)
    {
        var field = new Field();
        // Set before the first frame, so the display's opening state already follows it.
        PlayerSettings.Of(field.World).ShowUnhurt = always;
        Character me = null!;
        field.World.Build(_ =>
        {
            var t = Field.SoldierTemplate(Tags.Knight);
            var health = GameObject.Template(Names.Health);
            // The display is nested by name: the Names.Health object is the one switched on and
            // off, and the slider sits on Names.Healthbar inside it.
            health.transform.SetParent(t.transform, false);
            var bar = GameObject.Template(Names.Healthbar);
            bar.transform.SetParent(health.transform, false);
            // A maximum of 1 differs from the soldier's 100 lives, so the check at the end proves
            // that the soldier sets the scale itself.
            bar.Add(new Engine.UI.Slider { maxValue = 1 });
            me = field.World.Instantiate(t).GetComponent<Character>()!;
        });
        field.Step();
        var display = me.gameObject.Child(Names.Health)!;
        Assert.Equal(always, display.activeSelf);

        // Switched while the battle runs: an unhurt soldier's bar follows at once.
        PlayerSettings.Of(field.World).ShowUnhurt = !always;
        field.Step();
        Assert.Equal(!always, display.activeSelf);

        me.lives = 80f;
        field.Step();
        Assert.True(display.activeSelf);
        // Turning the setting off must not hide this bar, because at 80 of 100 lives the soldier
        // is hurt.
        PlayerSettings.Of(field.World).ShowUnhurt = false;
        field.Step();
        Assert.True(display.activeSelf);
        var slider = display.Child(Names.Healthbar)!.GetComponent<Engine.UI.Slider>()!;
        Assert.Equal(100f, slider.maxValue);
        Assert.Equal(80f, slider.value);
    }
}
