/*
 * Checks when castle parts fall and what stands in their place, how long an effect lives and how
 * far a decoration turns. Each test places its objects through World.Build, runs a counted number
 * of frames on a Field and then reads the result. Object references are kept from the build, so a
 * part or effect can still be asked whether it is gone after its removal.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

public class CastleAndEffectTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-12f, true)]
    [InlineData(0.0001f, false)]
    public void A_castle_part_falls_at_zero_or_below(float lives, bool falls)
    {
        var field = new Field();
        Castle part = null!;
        field.World.Build(_ => part = field.CastlePart(Tags.EnemyCastle, Vector3.Zero, lives: lives));
        field.Step();
        Assert.Equal(falls, part.Missing());
        // A part at -12 must also end at 0, so lives below zero are not left standing once it has
        // fallen.
        if (falls)
            Assert.Equal(0f, part.lives);
    }

    [Theory]
    [InlineData("Castle gate", 0, 0f)]
    // A two-player castle's gate is its part number 1, whatever it is called.
    [InlineData("Front", Castle.GateNumber, 0f)]
    [InlineData("Wall", 0, 90f)]
    [InlineData("3", 3, 90f)]
    public void The_broken_version_keeps_the_heading_except_for_the_gate(string name, int number, float expectedYaw)
    {
        var field = new Field();
        var rubble = GameObject.Template("Rubble");
        Castle part = null!;
        field.World.Build(_ =>
        {
            part = field.CastlePart(Tags.EnemyCastle, new Vector3(4, 0, 2), lives: 10f, name: name, fracture: rubble);
            part.number = number;
            // A tilt as well as the heading: only the heading carries over.
            part.transform.rotation = Angles.FromEuler(15f, 90f, 10f);
        });
        // The part falls only now, after its number and tilt are in place, because the broken
        // version takes its heading from them.
        part.lives = 0f;
        field.Step();
        var broken = field.World.Find("Rubble")!;
        Assert.Equal(new Vector3(4, 0, 2), broken.transform.position);
        var e = broken.transform.eulerAngles;
        Assert.Equal(expectedYaw, e.Y, 2);
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    [Fact]
    public void An_effect_with_the_default_lifetime_is_gone_one_second_after_it_starts()
    {
        var field = new Field();
        GameObject fx = null!;
        field.World.Build(w => fx = w.CreateObject("fx"));
        fx.AddComponent<DeleteParticles>();
        field.Step();                      // starts
        // The effect starts in the frame above. 0.95 s is 57 frames and the 0.1 s below adds 6, so
        // the one second (60 frames) ends between the two checks.
        field.StepSeconds(0.95f);
        Assert.False(fx.Missing());
        field.StepSeconds(0.1f);
        Assert.True(fx.Missing());
    }

    [Theory]
    [InlineData(1f, 270f)]   // a positive speed turns against a positive turn about up
    [InlineData(0f, 0f)]     // paused: stands still
    public void A_turning_decoration_makes_a_quarter_turn_per_second_at_ninety(float timeScale, float yawAfterOneSecond)
    {
        var field = new Field();
        GameObject deco = null!;
        field.World.Build(w =>
        {
            deco = w.CreateObject("flag");
            deco.AddComponent<SimpleRotation>().speed = 90f;
        });
        field.World.Time.timeScale = timeScale;
        field.Step(60);   // starts and turns in the first frame
        // At normal speed 60 frames at 90 degrees a second give a turn of -90, which reads as 270.
        Assert.Equal(yawAfterOneSecond, deco.transform.eulerAngles.Y, 1);
    }
}
