using System.Numerics;
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// The two sides' mark colours (health bars, ground marks) must stay apart for players with the
/// common kinds of colour blindness, and stand off the grass. Colour blindness is simulated with the
/// full-strength matrices of Machado, Oliveira and Fernandes (2009) in linear RGB; the difference is
/// CIE76 ΔE in L*a*b*.
/// </summary>
public class SideColourTests
{
    private static readonly Dictionary<string, float[]> Simulations = new()
    {
        ["normal"] = [1, 0, 0, 0, 1, 0, 0, 0, 1],
        ["protanopia"] = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        ["deuteranopia"] = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        ["tritanopia"] = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    };

    /// <summary>A difference this large is plain at a glance; 2.3 is the smallest anyone notices.</summary>
    private const float ClearDifference = 20f;

    [Theory]
    [InlineData("normal")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void The_sides_marks_stay_apart_from_each_other_and_from_the_grass(string vision)
    {
        var m = Simulations[vision];
        var player = Lab(Seen(Side.Player.MarkColour, m));
        var enemy = Lab(Seen(Side.Opponent.MarkColour, m));
        var grass = Lab(Seen(Battlefield.Grass, m));
        Assert.True(Vector3.Distance(player, enemy) >= ClearDifference, $"{vision}: the sides differ by ΔE {Vector3.Distance(player, enemy):0.0}");
        Assert.True(Vector3.Distance(player, grass) >= ClearDifference, $"{vision}: the player's mark differs from the grass by ΔE {Vector3.Distance(player, grass):0.0}");
        Assert.True(Vector3.Distance(enemy, grass) >= ClearDifference, $"{vision}: the opponent's mark differs from the grass by ΔE {Vector3.Distance(enemy, grass):0.0}");
    }

    [Fact]
    public void The_sides_marks_differ_in_shape_too()
        => Assert.NotEqual(Side.Player.RoundMark, Side.Opponent.RoundMark);

    [Fact]
    public void The_simulation_merges_what_it_should()
    {
        // Red and green, told apart with normal sight, come close under deuteranopia: the check can fail.
        var red = new Color(0.8f, 0.25f, 0.1f);
        var green = new Color(0.45f, 0.45f, 0.1f);
        float normal = Vector3.Distance(Lab(Seen(red, Simulations["normal"])), Lab(Seen(green, Simulations["normal"])));
        float deutan = Vector3.Distance(Lab(Seen(red, Simulations["deuteranopia"])), Lab(Seen(green, Simulations["deuteranopia"])));
        Assert.True(normal >= ClearDifference);
        Assert.True(deutan < ClearDifference, $"ΔE {deutan:0.0}");
    }

    /// <summary>The linear RGB a viewer sees for an sRGB colour.</summary>
    private static Vector3 Seen(Color c, float[] m)
    {
        var l = new Vector3(Linear(c.r), Linear(c.g), Linear(c.b));
        return Vector3.Clamp(new Vector3(
            m[0] * l.X + m[1] * l.Y + m[2] * l.Z,
            m[3] * l.X + m[4] * l.Y + m[5] * l.Z,
            m[6] * l.X + m[7] * l.Y + m[8] * l.Z), Vector3.Zero, Vector3.One);
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static Vector3 Lab(Vector3 rgb)
    {
        float x = 0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z;
        float y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float z = 0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z;
        float fx = F(x / 0.95047f), fy = F(y), fz = F(z / 1.08883f);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
