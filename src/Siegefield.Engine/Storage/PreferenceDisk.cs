using System.Text;

namespace Siegefield.Engine.Storage;

/// <summary>
/// The few file operations the preference store needs, behind one seam so tests can cut a save
/// off halfway and check that the old file survives.
/// </summary>
internal interface IPreferenceDisk
{
    FileKind KindOf(string path);

    /// <summary>The file is marked read-only for this user (mode 444, say).</summary>
    bool IsReadOnly(string path);

    /// <summary>Reads at most <paramref name="limit"/> bytes; <paramref name="cutOff"/> says the file holds more.</summary>
    byte[] Read(string path, int limit, out bool cutOff);

    /// <summary>Writes the whole file and flushes it to the device before returning.</summary>
    void WriteDurably(string path, string text);

    /// <summary>Moves <paramref name="from"/> to <paramref name="to"/>; replaces <paramref name="to"/> only when <paramref name="overwrite"/>.</summary>
    void Move(string from, string to, bool overwrite);

    void Delete(string path);

    void CreateDirectory(string path);

    /// <summary>The files in <paramref name="folder"/> whose names match <paramref name="pattern"/> (* and ? wildcards).</summary>
    string[] Files(string folder, string pattern);

    /// <summary>
    /// Takes the exclusive lock on <paramref name="path"/> (created if need be), waiting a moment
    /// for another run of the game to let it go; null when it stayed taken. Disposing lets it go.
    /// </summary>
    IDisposable? Lock(string path);
}

internal sealed class RealDisk : IPreferenceDisk
{
    // Another run holds the lock only while it reads and writes one small file: two seconds of
    // waiting is far more than that ever takes.
    public static readonly RealDisk Instance = new(lockAttempts: 400);

    private const int LockWaitMilliseconds = 5;

    private readonly int lockAttempts;

    public RealDisk(int lockAttempts) => this.lockAttempts = lockAttempts;

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public FileKind KindOf(string path) => FileKinds.Of(path);

    public bool IsReadOnly(string path) => (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;

    public byte[] Read(string path, int limit, out bool cutOff)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > limit)
                    break;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, limit + 1));
            }
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0)
                break;
            length += n;
        }
        cutOff = length > limit;
        return buffer.AsSpan(0, Math.Min(length, limit)).ToArray();
    }

    public void WriteDurably(string path, string text)
    {
        var bytes = Utf8NoMark.GetBytes(text);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public string[] Files(string folder, string pattern) => Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];

    public IDisposable? Lock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock (flock) on Unix, a sharing lock on
                // Windows; either way the system lets it go when the process dies.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                if (attempt == lockAttempts)
                    return null;
                Thread.Sleep(LockWaitMilliseconds);
            }
        }
    }

    // Windows says "sharing violation" (32) or "lock violation" (33); Unix passes on flock's
    // "would block" (EWOULDBLOCK: 11 on Linux, 35 on the BSDs and macOS).
    private static bool IsSharingViolation(IOException e) =>
        e.GetType() == typeof(IOException) && (OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 32 or 33
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));
}
