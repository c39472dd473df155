using System.Diagnostics;

namespace Siegefield.Desktop.Tests;

/// <summary>The built program in a process of its own: for runs that must be killed or that open a window.</summary>
internal static class ProgramProcess
{
    /// <summary>Starts the program; standard output and error are read into <paramref name="output"/> as they come.</summary>
    public static Process Start(System.Text.StringBuilder output, params string[] args)
    {
        var start = new ProcessStartInfo(WindowTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WindowTests.ProgramPath());
        foreach (var a in args)
            start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        if (!process.Start())
            throw new InvalidOperationException("could not start the program");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs the program to its end; <paramref name="guard"/> only stops a hung run, it is no speed check.</summary>
    public static (int Status, string Output) Run(TimeSpan guard, params string[] args)
    {
        var output = new System.Text.StringBuilder();
        using var process = Start(output, args);
        if (!process.WaitForExit(guard))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish");
        }
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }

    /// <summary>The checkout's top folder, the one holding scripts/ and src/.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "scripts")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (with scripts/) was not found above " + AppContext.BaseDirectory);
    }
}
