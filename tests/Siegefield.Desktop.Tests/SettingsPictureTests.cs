using System.Globalization;
using System.Text;

namespace Siegefield.Desktop.Tests;

/// <summary>Settings change the picture for real: the same still field drawn with different stored settings.</summary>
[Collection(FullSpeed.Name)]
public class SettingsPictureTests
{
    /// <summary>Stored settings as a played store holds them, with <paramref name="changes"/> over them.</summary>
    private static string Preferences(params (string Key, object Value)[] changes)
    {
        var values = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["QualityLevel"] = 1, ["AntiAliasing"] = 0, ["Vsync"] = 0, ["textureQuality"] = 0, ["blendWeights"] = 1,
            ["anisotropicFiltering"] = 1, ["shadowDistance"] = 120, ["shadowCascades"] = 1, ["shadowProjection"] = 1,
            ["ambientLight"] = 1f, ["volume"] = 0f, ["camMoveSpeed"] = 20f, ["camZoomSpeed"] = 600f,
            ["camMouseSensitivity"] = 60f, ["camClampAngle"] = 80f,
        };
        foreach (var (key, value) in changes)
            values[key] = value;
        var text = new StringBuilder("siegefield-preferences 1\n");
        foreach (var (key, value) in values)
            text.Append(value is float f ? "f\t" + key + "\t" + f.ToString("R", CultureInfo.InvariantCulture) : "i\t" + key + "\t" + value).Append('\n');
        return text.ToString();
    }

    private static PngPicture Shot(TempFolder temp, string name, params (string, object)[] settings)
        => Shot(temp, name, ["--scene", "sandbox", "--frames", "4", "--fixed-step", "0.02"], settings);

    private static PngPicture Shot(TempFolder temp, string name, string[] run, params (string, object)[] settings)
    {
        var prefs = temp.File(name + ".txt");
        File.WriteAllText(prefs, Preferences(settings));
        var shot = temp.File(name + ".png");
        var (status, output) = WindowTests.RunProgram([.. run, "--screenshot", shot, "--prefs", prefs]);
        Assert.True(status == 0, $"the program ended with {status}:\n{output}");
        return PngPicture.Read(shot);
    }

    private static double MeanLevel(PngPicture p)
    {
        double sum = 0;
        for (int y = 200; y < p.Height - 200; y += 3)
            for (int x = 0; x < p.Width; x += 3)
            {
                var (r, g, b) = p[x, y];
                sum += r + g + b;
            }
        return sum;
    }

    /// <summary>Neighbouring pixels that jump far in colour: the stair steps of edges drawn without anti-aliasing.</summary>
    private static int HardSteps(PngPicture p)
    {
        int steps = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 1; x < p.Width; x++)
            {
                var (r0, g0, b0) = p[x - 1, y];
                var (r1, g1, b1) = p[x, y];
                if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 120)
                    steps++;
            }
        return steps;
    }

    [Fact]
    public void Brightness_lightens_the_field_and_anti_aliasing_softens_its_edges()
    {
        using var temp = new TempFolder();
        var plain = Shot(temp, "plain");
        var dim = Shot(temp, "dim", ("ambientLight", 0.4f));
        var smooth = Shot(temp, "smooth", ("AntiAliasing", 8));

        Assert.True(MeanLevel(dim) < MeanLevel(plain) * 0.9, $"dimmer ambient light left the field as bright: {MeanLevel(dim)} against {MeanLevel(plain)}");
        int hard = HardSteps(plain), soft = HardSteps(smooth);
        Assert.True(soft < hard * 0.75, $"8 samples left {soft} hard steps against {hard} without");
    }

    /// <summary>Pixels of <paramref name="p"/> near one colour (the camera's view outline lightens what it covers a little), in a rectangle (origin top-left).</summary>
    private static int Count(PngPicture p, (int R, int G, int B) colour, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = p[x, y];
                if (Math.Abs(r - colour.R) <= 16 && Math.Abs(g - colour.G) <= 16 && Math.Abs(b - colour.B) <= 16)
                    n++;
            }
        return n;
    }

    private static (int, int, int) Bytes(float r, float g, float b) => ((int)(r * 255f + 0.5f), (int)(g * 255f + 0.5f), (int)(b * 255f + 0.5f));

    /// <summary>The colour-blind palette reaches the picture: the minimap's towers take each side's gauge colour in it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_stored_palette_colours_the_minimaps_castle_towers(int palette)
    {
        using var temp = new TempFolder();
        var script = temp.File("map.txt");
        File.WriteAllText(script, "0.3 press \"Start button\"\n1.3 press \"Show/hide minimap\"\n");
        var shot = Shot(temp, "palette" + palette, ["--scene", "level1", "--frames", "100", "--fixed-step", "0.0166667", "--input", script], ("colourPalette", palette));

        // The minimap at the bottom right of the 1280x720 layout, and the gauges' colours of each palette.
        (int x0, int y0, int x1, int y1) map = (944, 460, 1264, 660);
        var standard = (Player: Bytes(0.22f, 0.48f, 1f), Opponent: Bytes(0.9f, 0.2f, 0.16f));
        var colourBlind = (Player: Bytes(0.22f, 0.48f, 1f), Opponent: Bytes(1f, 0.62f, 0.1f));
        var (player, opponent) = palette == 1 ? colourBlind : standard;
        var other = palette == 1 ? standard.Opponent : colourBlind.Opponent;
        Assert.True(Count(shot, player, map.x0, map.y0, map.x1, map.y1) > 30, "the player's tower is missing from the minimap");
        Assert.True(Count(shot, opponent, map.x0, map.y0, map.x1, map.y1) > 30, "the opponent's tower is missing from the minimap");
        Assert.True(Count(shot, other, map.x0, map.y0, map.x1, map.y1) < 5, "the minimap shows the other palette's opponent");
    }

    // The first battle's start view, both castles in it.
    private static readonly string[] LevelStart = ["--scene", "level1", "--frames", "4", "--fixed-step", "0.02"];

    private static int Level((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void A_castle_darkens_the_ground_on_its_side_away_from_the_sun_only_with_shadows_on(int cascades, int projection)
    {
        using var temp = new TempFolder();
        // High: where the processor draws, Medium keeps the blobs.
        var on = Shot(temp, "on", LevelStart, ("QualityLevel", 2), ("shadowDistance", 150), ("shadowCascades", cascades), ("shadowProjection", projection));
        var off = Shot(temp, "off", LevelStart, ("QualityLevel", 2), ("shadowDistance", 0), ("shadowCascades", cascades), ("shadowProjection", projection));

        // The enemy castle, found by its red roofs, flags and windows in the right half of the picture
        // (dimmed, like all of the field, behind the start panel).
        int left = on.Width, right = 0, top = on.Height, bottom = 0;
        for (int y = 0; y < on.Height; y++)
            for (int x = on.Width / 2; x < on.Width; x++)
            {
                var (r, g, b) = off[x, y];
                if (r > 50 && r > 2.5 * g && r > 2.5 * b)
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        Assert.True(right > left, "no red castle in the right half of the picture");

        // The sun shines from the camera's right: the castle's shadow falls to its left, none to its right.
        int width = right - left, middle = (left + right) / 2;
        int darkerLeft = 0, darkerRight = 0, lighter = 0;
        for (int y = 0; y < on.Height; y++)
            for (int x = 0; x < on.Width; x++)
            {
                int lit = Level(off[x, y]), shaded = Level(on[x, y]);
                if (shaded > lit * 1.08 + 3)
                    lighter++;
                if (y < top || y > bottom || shaded >= lit * 0.85)
                    continue;
                if (x >= middle - width && x < middle)
                    darkerLeft++;
                else if (x >= middle && x < middle + width)
                    darkerRight++;
            }
        Assert.True(darkerLeft > 2500, $"only {darkerLeft} pixels left of the castle are darker with shadows on");
        Assert.True(darkerLeft > 4 * darkerRight, $"{darkerLeft} darker pixels left of the castle against {darkerRight} right of it");
        // A shadow only darkens.
        Assert.True(lighter < on.Width * on.Height / 500, $"{lighter} pixels are lighter with shadows on");
    }
}
