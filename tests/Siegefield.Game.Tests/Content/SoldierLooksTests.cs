using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// What a soldier shows of itself (its figure's pace, its dust, its health display) is left alone
/// while it does not change; over a whole battle, fallen soldiers handed out again included, it
/// must still show what it would if it were set every frame.
/// </summary>
public class SoldierLooksTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_figure_is_told_the_pace_its_soldier_walked_at_when_the_frame_began()
    {
        var world = Battle();
        // Each soldier's life (a fallen one handed out again is another soldier) and pace after the last frame.
        var walked = new Dictionary<Character, (int Life, float Pace)>();
        int standing = 0, walking = 0;
        for (int frame = 1; frame <= 900; frame++)
        {
            world.Step(Frame);
            foreach (var c in Soldiers(world))
            {
                if (!walked.TryGetValue(c, out var was) || was.Life != c.gameObject.Life)
                    continue;
                float told = c.GetComponent<Animator>()!.GetFloat(UnitAnimation.SpeedParameter);
                Assert.True(told == was.Pace, $"frame {frame}: {c.name} #{c.gameObject.CreationNumber} walked at {was.Pace}, its figure was told {told}");
                if (was.Pace == 0f)
                    standing++;
                else
                    walking++;
            }
            walked.Clear();
            foreach (var c in Soldiers(world))
                walked[c] = (c.gameObject.Life, c.Agent!.velocity.Length());
        }
        Assert.True(standing > 1000 && walking > 1000, $"{standing} standing and {walking} walking figures seen");
    }

    [Fact]
    public void Dust_settles_once_a_soldier_strikes_and_rises_again_once_it_runs_and_the_last_has_settled()
    {
        var world = Battle();
        // Each soldier's life, and whether it struck or ran with its dust settled, when the last frame ended.
        var struck = new Dictionary<Character, int>();
        var settled = new Dictionary<Character, int>();
        int stopped = 0, rose = 0;
        for (int frame = 1; frame <= 900; frame++)
        {
            world.Step(Frame);
            foreach (var c in Soldiers(world))
            {
                // A soldier's step looks at its dust before it moves on to strike or run.
                var dust = Dust(c);
                if (struck.TryGetValue(c, out var life) && life == c.gameObject.Life)
                {
                    Assert.False(dust.isEmitting, $"frame {frame}: {c.name} #{c.gameObject.CreationNumber} struck and still raises dust");
                    stopped++;
                }
                if (settled.TryGetValue(c, out life) && life == c.gameObject.Life)
                {
                    Assert.True(dust.isEmitting, $"frame {frame}: {c.name} #{c.gameObject.CreationNumber} runs and raises no dust");
                    rose++;
                }
            }
            struck.Clear();
            settled.Clear();
            foreach (var c in Soldiers(world))
            {
                if (c.IsAttacking)
                    struck[c] = c.gameObject.Life;
                else if (!Dust(c).isPlaying)
                    settled[c] = c.gameObject.Life;
            }
        }
        Assert.True(stopped > 1000 && rose > 20, $"{stopped} striking soldiers seen, {rose} whose dust rose again");
    }

    [Fact]
    public void A_shown_health_display_faces_away_from_the_camera_and_shows_its_soldiers_lives_when_looked_at()
    {
        var world = Battle();
        var camera = world.MainCamera!;
        int seen = 0;
        for (int frame = 1; frame <= 900; frame++)
        {
            world.Step(Frame);
            if (frame % 30 != 0)
                continue;
            // The camera moves between frames too: the display faces where it is when it is looked at.
            camera.transform.position += new Vector3(2f, 0f, 1f);
            foreach (var c in Soldiers(world))
            {
                var display = c.gameObject.Child(Names.Health)!;
                if (!display.activeInHierarchy)
                    continue;
                var from = c.transform.position;
                var away = Vector3.Normalize(2f * from - camera.transform.position - display.transform.position);
                float facing = Vector3.Dot(display.transform.forward, away);
                Assert.True(facing > 0.9999f, $"frame {frame}: {c.name} #{c.gameObject.CreationNumber}'s display is {MathF.Acos(MathF.Min(1f, facing)) * 180f / MathF.PI} degrees off");
                var bar = display.Child(Names.Healthbar)!.GetComponent<Slider>()!;
                Assert.Equal(Math.Clamp(c.lives, bar.minValue, bar.maxValue), bar.value);
                seen++;
            }
        }
        Assert.True(seen > 200, $"only {seen} shown displays looked at");
    }

    private static World Battle()
    {
        var world = new World(seed: 2);
        world.Build(w => ScaleField.Build(w, 60, withArchers: true));
        return world;
    }

    private static List<Character> Soldiers(World world)
    {
        var soldiers = new List<Character>();
        foreach (var c in world.AllOfClass<Character>())
            // Started (its agent found): one handed out again this frame starts in the next.
            if (c is Character { Agent: not null } s && s.gameObject.Shown)
                soldiers.Add(s);
        return soldiers;
    }

    private static ParticleEffect Dust(Character c) => c.gameObject.Child(Names.Dust)!.GetComponent<ParticleEffect>()!;
}
