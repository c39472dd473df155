using System.Diagnostics;

namespace Siegefield.Desktop.Tests;

/// <summary>The real program in a real window, under the display CI provides (xvfb-run).</summary>
[Collection(FullSpeed.Name)]
public class WindowTests
{
    [Fact]
    public void A_window_run_saves_a_screenshot_of_the_battlefield_with_both_sides_on_it()
    {
        using var temp = new TempFolder();
        var shot = temp.File("sandbox.png");

        var (status, output) = RunProgram("--scene", "sandbox", "--frames", "30", "--screenshot", shot, "--prefs", temp.File("prefs.txt"));

        Assert.True(status == 0, $"the program ended with {status}{NoWindowHint}:\n{output}");
        var picture = PngPicture.Read(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        int grass = 0, blue = 0, red = 0;
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < picture.Height; y += 2)
            for (int x = 0; x < picture.Width; x += 2)
            {
                var (r, g, b) = picture[x, y];
                colours.Add((r, g, b));
                if (g > r + 25 && g > b + 25)
                    grass++;
                if (b > r + 60 && b > g + 30)
                    blue++;
                if (r > g + 60 && r > b + 60)
                    red++;
            }
        int samples = (picture.Width / 2) * (picture.Height / 2);
        Assert.True(colours.Count > 50, $"the picture is nearly flat: {colours.Count} colours");
        Assert.True(grass > samples / 5, $"too little of the field's green: {grass} of {samples} samples");
        // The soldiers and castle banners of both sides are on the field, in their colours.
        Assert.True(blue > 40, $"hardly any of the player's blue: {blue} samples");
        Assert.True(red > 40, $"hardly any of the enemy's red: {red} samples");
    }

    [Fact]
    public void A_crowd_keeps_drawing_once_it_starts_fighting_at_the_quality_a_first_run_picks()
    {
        // On a software rasteriser the field froze for minutes a few frames into the crowd's
        // fight (the grass's anisotropic filter over the soldiers' slanted faces).
        using var temp = new TempFolder();
        var report = temp.File("crowd.json");

        var (status, output) = RunProgram("--scene", "crowd", "--seed", "1", "--frames", "90", "--fixed-step", "0.0166667",
            "--report", report, "--prefs", temp.File("prefs.txt"));

        Assert.True(status == 0, $"the program ended with {status}{NoWindowHint}:\n{output}");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(90, json.RootElement.GetProperty("frames").GetInt32());
    }

    // Whether a window can open is the program's to find out (X, Wayland or another desktop): the
    // tests only say where to look when it could not.
    private const string NoWindowHint = " (without a display, run the tests under one: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test)";

    [Fact]
    public void A_window_run_and_a_headless_run_of_the_same_seed_and_script_are_the_same_battle()
    {
        using var temp = new TempFolder();
        // Two knights deployed, selected with a drag in selection mode and sent elsewhere by a right click.
        const string Deploy = "0.5 press \"Start button\"\n2.0 press \"0\"\n3.0 press \"0\"\n";
        const string Order = "3.5 key space\n3.7 down 60 250\n3.9 move 300 420\n4.1 up 300 420\n4.3 rclick 640 600\n";
        var ordered = temp.File("ordered.txt");
        var unordered = temp.File("unordered.txt");
        File.WriteAllText(ordered, Deploy + Order);
        File.WriteAllText(unordered, Deploy);

        string Report(string script, bool headless)
        {
            var report = temp.File($"report-{Guid.NewGuid():N}.json");
            var args = new List<string>
            {
                "--scene", "level1", "--seed", "3", "--frames", "900", "--fixed-step", "0.05",
                "--input", script, "--report", report, "--prefs", temp.File("prefs.txt"),
            };
            if (headless)
                args.Add("--headless");
            var (status, output) = RunProgram(args.ToArray());
            Assert.True(status == 0, $"the program ended with {status}{(headless ? "" : NoWindowHint)}:\n{output}");
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            return ProgramHarness.WithoutTimes(json);
        }

        var inWindow = Report(ordered, headless: false);
        var headlessRun = Report(ordered, headless: true);
        Assert.Equal(headlessRun, inWindow);
        // The selection and the order are part of that battle: without them it goes otherwise.
        Assert.NotEqual(Report(unordered, headless: true), headlessRun);
    }

    internal static (int Status, string Output) RunProgram(params string[] args) => RunProgram(new Dictionary<string, string>(), args);

    /// <summary>Runs the program with these environment variables set over the tests' own.</summary>
    internal static (int Status, string Output) RunProgram(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a speed check: a healthy run takes a few seconds.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }

    /// <summary>The built program: beside the tests when the build copied it whole, else in its own project's output.</summary>
    internal static string ProgramPath()
    {
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "Siegefield.runtimeconfig.json")))
            return Path.Combine(here, "Siegefield.dll");
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Siegefield.Desktop", "bin", configuration, "net10.0", "Siegefield.dll");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("the built program (Siegefield.dll) was not found");
    }
}
