using System.Numerics;
using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// The two sides' mark colours (health bars, ground marks) must stay apart for players with the
/// common kinds of colour blindness, and stand off the grass, in every palette; in the colour-blind
/// palette so must every other side colour. Colour blindness is simulated with the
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

    public static TheoryData<int, string> PalettesAndVisions()
    {
        var data = new TheoryData<int, string>();
        foreach (var palette in SidePalette.All)
            foreach (var vision in Simulations.Keys)
                data.Add(palette.Index, vision);
        return data;
    }

    public static TheoryData<string> Visions() => new(Simulations.Keys);

    [Theory]
    [MemberData(nameof(PalettesAndVisions))]
    public void Every_palette_keeps_the_sides_marks_apart_from_each_other_and_from_the_grass(int palette, string vision)
    {
        var colours = SidePalette.At(palette);
        AssertApart(vision, "marks", colours.Player.Mark, colours.Opponent.Mark);
        AssertApart(vision, "the player's mark and the grass", colours.Player.Mark, Battlefield.Grass);
        AssertApart(vision, "the opponent's mark and the grass", colours.Opponent.Mark, Battlefield.Grass);
    }

    /// <summary>The standard tunics' red merges with the grass under protanopia; the colour-blind palette must keep everything apart.</summary>
    [Theory]
    [MemberData(nameof(Visions))]
    public void The_colour_blind_palette_keeps_every_side_colour_apart_and_the_figures_off_the_grass(string vision)
    {
        var (player, opponent) = (SidePalette.ColourBlind.Player, SidePalette.ColourBlind.Opponent);
        AssertApart(vision, "figures", player.Cloth, opponent.Cloth);
        AssertApart(vision, "marks", player.Mark, opponent.Mark);
        AssertApart(vision, "castle gauges", player.Bar, opponent.Bar);
        AssertApart(vision, "captions", player.Label, opponent.Label);
        foreach (var grass in new[] { Battlefield.Grass, Battlefield.Grass * 0.82f })
        {
            AssertApart(vision, "the player's figures and the grass", player.Cloth, grass);
            AssertApart(vision, "the opponent's figures and the grass", opponent.Cloth, grass);
        }
    }

    private static void AssertApart(string vision, string what, Color a, Color b)
    {
        var m = Simulations[vision];
        float difference = Vector3.Distance(Lab(Seen(a, m)), Lab(Seen(b, m)));
        Assert.True(difference >= ClearDifference, $"{vision}: {what} differ by ΔE {difference:0.0}");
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

/// <summary>A change of palette in the middle of a battle, as the settings make it.</summary>
public class SidePaletteChangeTests
{
    /// <summary>The first level, built and started under <paramref name="palette"/>, its store keeping that palette.</summary>
    private static World Battle(SidePalette palette)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        SidePalette.Use(palette, world);
        var store = PreferenceStore.InMemory();
        store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
        store.SetInt(PrefKeys.ColourPalette, palette.Index);
        world.AddService(store);
        world.LoadScene("level1");
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>Every colour a player sees under <paramref name="root"/> (or in the whole world), in scene order.</summary>
    private static List<Color> Colours(IEnumerable<GameObject> objects)
    {
        var colours = new List<Color>();
        foreach (var obj in objects)
            foreach (var c in obj.Components)
                switch (c)
                {
                    case MeshRenderer r: colours.Add(r.color); break;
                    case Image i: colours.Add(i.color); break;
                    case Text t: colours.Add(t.color); break;
                    case Slider s: colours.Add(s.fillColor); colours.Add(s.backgroundColor); break;
                    case ParticleEffect p: colours.Add(p.startColor); colours.Add(p.endColor); break;
                }
        return colours;
    }

    private static IEnumerable<GameObject> Tree(GameObject root)
        => new[] { root }.Concat(root.transform.Children.SelectMany(c => Tree(c.gameObject)));

    /// <summary>Copies of the soldiers both sides send (each with its death burst), as the battle makes them.</summary>
    private static List<Color> Soldiers(World world)
    {
        var templates = world.Find(Names.Manager)!.GetComponent<CharacterManager>()!.troops.Select(t => t.deployableTroops!)
            .Concat(world.FindObjectOfType<EnemySpawner>()!.enemies);
        var colours = new List<Color>();
        foreach (var template in templates)
        {
            var soldier = world.Instantiate(template);
            colours.AddRange(Colours(Tree(soldier)));
            colours.AddRange(Colours(Tree(world.Instantiate(soldier.GetComponent<Character>()!.dieParticles!))));
        }
        return colours;
    }

    private static void AssertSame(List<Color> expected, List<Color> actual)
    {
        Assert.True(expected.Count == actual.Count, $"{expected.Count} colours against {actual.Count}");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Near(expected[i], actual[i]), $"colour {i}: {actual[i]} where a fresh build has {expected[i]}");
    }

    private static bool Near(Color a, Color b)
        => MathF.Abs(a.r - b.r) < 1e-3f && MathF.Abs(a.g - b.g) < 1e-3f && MathF.Abs(a.b - b.b) < 1e-3f && MathF.Abs(a.a - b.a) < 1e-3f;

    [Fact]
    public void A_battle_recoloured_to_a_palette_looks_as_if_built_in_it_and_so_does_every_soldier_it_sends_next()
    {
        var fresh = Battle(SidePalette.ColourBlind);
        var freshScene = Colours(fresh.Objects);
        var freshSoldiers = Soldiers(fresh);

        var changed = Battle(SidePalette.Standard);
        var before = Colours(changed.Objects);
        SidePalette.Use(SidePalette.ColourBlind, changed);
        AssertSame(freshScene, Colours(changed.Objects));
        // And back, and over again.
        SidePalette.Use(SidePalette.Standard, changed);
        AssertSame(before, Colours(changed.Objects));
        SidePalette.Use(SidePalette.ColourBlind, changed);
        // The templates were made before the change: their copies take the palette as they are made.
        AssertSame(freshSoldiers, Soldiers(changed));
        // And there was something to change: castles, gauges and the opponent's tunics.
        Assert.Contains(before, c => Near(c, SidePalette.Standard.Opponent.Cloth));
        Assert.Contains(freshScene, c => Near(c, SidePalette.ColourBlind.Opponent.Bar));
        Assert.Contains(freshSoldiers, c => Near(c, SidePalette.ColourBlind.Opponent.Mark));
    }
}
