using System.Globalization;
using System.Text;

namespace Siegefield.Desktop.Tests;

/// <summary>Settings change the picture for real: the same still field drawn with different stored settings.</summary>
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
    {
        var prefs = temp.File(name + ".txt");
        File.WriteAllText(prefs, Preferences(settings));
        var shot = temp.File(name + ".png");
        var (status, output) = WindowTests.RunProgram("--scene", "sandbox", "--frames", "4", "--fixed-step", "0.02", "--screenshot", shot, "--prefs", prefs);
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
}
