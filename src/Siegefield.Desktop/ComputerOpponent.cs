using System.Diagnostics;
using System.Globalization;

namespace Siegefield.Desktop;

/// <summary>
/// The computer player 2 of --versus-computer: a second process of this program, headless,
/// joining this one over the loopback network with --computer. It ends with the session; should
/// it not, it is stopped when this program ends.
/// </summary>
internal sealed class ComputerOpponent : IDisposable
{
    private readonly Process process;
    private readonly string prefs;

    private ComputerOpponent(Process process, string prefs)
    {
        this.process = process;
        this.prefs = prefs;
    }

    public static ComputerOpponent Start(int port, int seed)
    {
        // Its own preference file: the computer's run must not touch the player's progress.
        string prefs = Path.Combine(Path.GetTempPath(), $"siegefield-computer-{Environment.ProcessId}.prefs");
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(typeof(ComputerOpponent).Assembly.Location);
        }
        foreach (var a in new[] { "--headless", "--join", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--computer", "--seed", (seed + 1).ToString(CultureInfo.InvariantCulture), "--prefs", prefs })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the computer player could not be started");
        // Its words are not ours to show; read them so that it never waits on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ComputerOpponent(process, prefs);
    }

    public void Dispose()
    {
        try
        {
            // The session has ended by now, and the computer with it; a moment's grace, then it is stopped.
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        foreach (var file in new[] { prefs, prefs + ".lock", prefs + ".rejoin" })
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
            }
    }
}
