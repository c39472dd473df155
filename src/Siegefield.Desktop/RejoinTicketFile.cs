using System.Globalization;

namespace Siegefield.Desktop;

/// <summary>
/// Where a joining program keeps the host's ticket for its place in a battle, so that started
/// again with the same --join it takes that place back. The ticket is a secret: it lives in a
/// file of its own beside the preferences, readable by this user only, is never logged or
/// reported, and goes once the battle has its result. One line names the host it is for, the
/// next holds the ticket in hex; a file that does not read is no ticket.
/// </summary>
internal sealed class RejoinTicketFile
{
    private readonly string path;

    public RejoinTicketFile(string path) => this.path = path;

    /// <summary>Beside the preferences file; none for a store that lives in memory.</summary>
    public static RejoinTicketFile? Beside(string? preferencesPath) =>
        preferencesPath is null ? null : new RejoinTicketFile(preferencesPath + ".rejoin");

    public string FilePath => path;

    /// <summary>The ticket kept for this host, or null.</summary>
    public byte[]? Read(string address, int port)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            var lines = File.ReadAllLines(path);
            if (lines.Length != 2 || lines[0] != HostLine(address, port))
                return null;
            var bytes = Convert.FromHexString(lines[1]);
            return bytes.Length == Engine.Networking.NetworkSession.TicketBytes ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps the ticket for this host, readable and writable by this user only; false when it could not be written.</summary>
    public bool Write(string address, int port, byte[] ticket)
    {
        try
        {
            var temp = path + ".tmp";
            // Made afresh, so that it is made readable by this user only.
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.WriteLine(HostLine(address, port));
                writer.WriteLine(Convert.ToHexString(ticket));
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Forget()
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string HostLine(string address, int port) => address + " " + port.ToString(CultureInfo.InvariantCulture);
}
