/*
 * Replays unusual sequences against the engine and checks that its state stays consistent, from a
 * component removed during the start steps to input cut off by a lost window. Each test builds its
 * own World, and the two small behaviours at the top serve only the first test.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Physics;

namespace Siegefield.Engine.Tests.Core;

/// <summary>Sequences a player or a scene can produce that once broke the engine.</summary>
public class OddSequenceTests
{
    private sealed class RemovesItsNeighbour : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since OnStart uses it without a check.
        /// </summary>
        public Behaviour? neighbour;

        protected internal override void OnStart() => gameObject.RemoveComponent(neighbour!);
    }

    private sealed class CountsStarts : Behaviour
    {
        public int starts;

        protected internal override void OnStart() => starts++;
    }

    [Fact]
    public void A_start_step_that_takes_a_waiting_behaviour_off_its_object_skips_nobody_else()
    {
        var w = new World();
        CountsStarts later = null!, removed = null!;
        w.Build(x =>
        {
            var o = x.CreateObject("a");
            var remover = o.AddComponent<RemovesItsNeighbour>();
            removed = o.AddComponent<CountsStarts>();
            remover.neighbour = removed;
            // Comes after the removed behaviour in scene order, so a walk that loses its place
            // when the list shrinks would miss it.
            later = x.CreateObject("b").AddComponent<CountsStarts>();
        });
        w.Step(1f / 60f);
        Assert.Equal(0, removed.starts);
        Assert.Equal(1, later.starts);
    }

    [Fact]
    public void A_ray_that_misses_a_capsule_reports_no_hit_even_without_a_length_limit()
    {
        var w = new World();
        CapsuleCollider capsule = null!;
        w.Build(x => capsule = x.CreateObject("c").AddComponent<CapsuleCollider>());
        // Passes beside the capsule at x = 5. A miss expressed as an infinite distance would not
        // be ruled out by the infinite limit.
        var ray = new Ray(new Vector3(5, 1, -10), Vector3.UnitZ);
        Assert.False(capsule.Raycast(ray, float.PositiveInfinity, out _));
    }

    [Fact]
    public void The_first_pointer_position_is_no_movement()
    {
        var w = new World();
        w.Input.MovePointer(900, 600);
        Assert.Equal(0f, w.Input.GetAxis("Mouse X"));
        w.Input.EndFrame();
        // Ten units to the right of the last position read as 1 on the axis.
        w.Input.MovePointer(910, 600);
        Assert.Equal(1f, w.Input.GetAxis("Mouse X"), 3);
    }

    [Fact]
    public void A_particle_effect_made_smaller_while_playing_stays_within_its_particles()
    {
        var w = new World();
        ParticleEffect fx = null!;
        w.Build(x => fx = x.CreateObject("fx").Add(new ParticleEffect { burst = 40, maxParticles = 64, lifetime = 5f }));
        // Lowered from 64 after the effect was built, and below the burst of 40.
        fx.maxParticles = 8;
        fx.Play();
        fx.Tick(0.1f, 0.1f);
        Assert.InRange(fx.ParticleCount, 0, 8);
        Assert.Equal(fx.ParticleCount, fx.Particles.Length);
    }

    [Fact]
    public void Losing_the_window_mid_press_ends_the_press_as_a_release()
    {
        var w = new World();
        w.Input.PressButton(0);
        w.Input.PressKey(Siegefield.Engine.Input.KeyCode.A);
        // Closes the frame of the press, so ReleaseAll meets a held button and key.
        w.Input.EndFrame();
        w.Input.ReleaseAll();
        Assert.True(w.Input.GetMouseButtonUp(0));
        Assert.True(w.Input.GetKeyUp(Siegefield.Engine.Input.KeyCode.A));
        Assert.False(w.Input.GetMouseButton(0));
    }
}
