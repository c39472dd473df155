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
    /// <summary>The start of the name of each computer's own folder in the temp folder; the program's process id follows.</summary>
    public const string FolderPrefix = "siegefield-computer-";

    private readonly Process process;
    private readonly string folder;

    private ComputerOpponent(Process process, string folder)
    {
        this.process = process;
        this.folder = folder;
    }

    public static ComputerOpponent Start(int port, int seed)
    {
        RemoveLeftovers();
        // Its own preference file, in a folder of its own: the computer's run must not touch the
        // player's progress, and whatever the store writes beside the file (its lock, a file
        // half written) goes with the folder.
        string folder = Directory.CreateTempSubdirectory($"{FolderPrefix}{Environment.ProcessId}-").FullName;
        string prefs = Path.Combine(folder, "computer.prefs");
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
        return new ComputerOpponent(process, folder);
    }

    /// <summary>The folders of computers whose program is gone without tidying up (killed, the machine stopped).</summary>
    private static void RemoveLeftovers()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
            {
                var name = Path.GetFileName(dir)[FolderPrefix.Length..];
                int dash = name.IndexOf('-');
                if (dash > 0 && int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid != Environment.ProcessId && !Alive(pid))
                    RemoveFolder(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void RemoveFolder(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The computer's process has ended (its battle is over).</summary>
    public bool HasExited
    {
        get
        {
            try
            {
                return process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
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
        RemoveFolder(folder);
    }
}
