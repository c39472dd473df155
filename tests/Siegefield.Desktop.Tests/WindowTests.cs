using System.Diagnostics;

namespace Siegefield.Desktop.Tests;

/// <summary>The real program in a real window, under the display CI provides (xvfb-run).</summary>
public class WindowTests
{
    [Fact]
    public void A_window_run_saves_a_screenshot_of_the_lit_field()
    {
        Assert.False(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "DISPLAY is not set: run the tests under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test");
        using var temp = new TempFolder();
        var shot = temp.File("empty.png");

        var (status, output) = RunProgram("--scene", "empty", "--frames", "30", "--screenshot", shot, "--prefs", temp.File("prefs.txt"));

        Assert.True(status == 0, $"the program ended with {status}:\n{output}");
        var picture = PngPicture.Read(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        int grass = 0;
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < picture.Height; y += 4)
            for (int x = 0; x < picture.Width; x += 4)
            {
                var (r, g, b) = picture[x, y];
                colours.Add((r, g, b));
                if (g > r + 25 && g > b + 25)
                    grass++;
            }
        int samples = (picture.Width / 4) * (picture.Height / 4);
        Assert.True(colours.Count > 50, $"the picture is nearly flat: {colours.Count} colours");
        Assert.True(grass > samples / 5, $"too little of the field's green: {grass} of {samples} samples");
    }

    private static (int Status, string Output) RunProgram(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }

    /// <summary>The built program: beside the tests when the build copied it whole, else in its own project's output.</summary>
    private static string ProgramPath()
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
