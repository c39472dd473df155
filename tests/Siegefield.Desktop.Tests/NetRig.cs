using System.Diagnostics;
using System.Globalization;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// A faulty network of our own between two programs: tests/netrig/netrig.sh makes two network
/// namespaces (the host at <see cref="HostAddress"/>, the joiner beside it) joined through a VDE
/// hub and a wirefilter for delay, with nftables for loss and cuts, and removes it all on
/// <see cref="Dispose"/>. Traffic stays inside those namespaces.
/// </summary>
internal sealed class NetRig : IDisposable
{
    public const string HostAddress = "10.231.0.1";

    private static int made;

    private NetRig(string name) => Name = name;

    public string Name { get; }

    /// <summary>Why a rig cannot be made on this machine (not root, a tool missing), or null when it can.</summary>
    public static readonly string? Unavailable = Check();

    public static string Script => Path.Combine(ProgramProcess.RepositoryRoot(), "tests", "netrig", "netrig.sh");

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux())
            return "network namespaces are Linux's";
        try
        {
            var (status, said) = Shell("check");
            if (status != 0)
                return "the rig's check failed: " + said.Trim();
            return said.Trim().Length == 0 ? null : said.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or DirectoryNotFoundException)
        {
            return "the rig's script could not run: " + e.Message;
        }
    }

    /// <summary>A link that drops <paramref name="lossPercent"/> of the datagrams each way and delays each frame by <paramref name="delayMs"/> each way.</summary>
    public static NetRig Up(int lossPercent, int delayMs)
    {
        var name = $"{Environment.ProcessId % 100000}x{Interlocked.Increment(ref made)}";
        var rig = new NetRig(name);
        var (status, said) = Shell("up", name, lossPercent.ToString(CultureInfo.InvariantCulture), delayMs.ToString(CultureInfo.InvariantCulture));
        if (status != 0)
        {
            rig.Dispose();
            throw new InvalidOperationException("the rig could not be made: " + said);
        }
        return rig;
    }

    public void Cut() => Must("cut", Name);

    public void Heal() => Must("heal", Name);

    /// <summary>Starts the program on one side ("h" the host's, "j" the joiner's); its output is read into <paramref name="output"/>.</summary>
    public Process Start(string side, System.Text.StringBuilder output, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Script, "run", Name, side, WindowTests.DotnetHost(), WindowTests.ProgramPath() }.Concat(args))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose() => Shell("down", Name);

    private static void Must(params string[] args)
    {
        var (status, said) = Shell(args);
        if (status != 0)
            throw new InvalidOperationException($"netrig {string.Join(' ', args)}: {said}");
    }

    private static (int Status, string Said) Shell(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            return (1, "the rig's script did not finish");
        }
        return (process.ExitCode, stdout + stderr.Result);
    }
}

/// <summary>A test that needs the rig: skipped, with the reason, where none can be made.</summary>
internal sealed class NetRigFactAttribute : FactAttribute
{
    public NetRigFactAttribute()
    {
        if (NetRig.Unavailable is { } why)
            Skip = "no faulty network of our own here (" + why + "); the relay tests cover this machine";
    }
}
