using System.Text.Json;
using Siegefield.Desktop;

namespace Siegefield.Desktop.Tests;

/// <summary>Runs the program in this process and keeps what it printed.</summary>
internal static class ProgramHarness
{
    public sealed record Outcome(int Status, string Stdout, string Stderr);

    public static Outcome Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int status = Program.Run(args, stdout, stderr);
        return new Outcome(status, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A headless run of the scene that writes its report to a file; returns the report.</summary>
    public static JsonDocument Report(TempFolder temp, string scene, int? frames, int seed, params string[] more)
    {
        var report = temp.File($"report-{Guid.NewGuid():N}.json");
        var args = new List<string>
        {
            "--headless", "--scene", scene,
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fixed-step", "0.02", "--report", report, "--prefs", temp.File("prefs.txt"),
        };
        if (frames is not null)
            args.AddRange(new[] { "--frames", frames.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        args.AddRange(more);
        var outcome = Run(args.ToArray());
        Assert.True(outcome.Status == 0, $"run failed with {outcome.Status}: {outcome.Stderr}");
        return JsonDocument.Parse(File.ReadAllText(report));
    }

    /// <summary>The report without what depends on the machine (step times, frame rate, sound device), one line per key.</summary>
    public static string WithoutTimes(JsonDocument report)
    {
        var parts = new List<string>();
        foreach (var p in report.RootElement.EnumerateObject())
            if (p.Name is not "msPerFrame" and not "framesPerSecond" and not "soundDevice")
                parts.Add(p.Name + "=" + p.Value.GetRawText());
        return string.Join("\n", parts);
    }
}

/// <summary>A folder for one test's files, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "siegefield-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
