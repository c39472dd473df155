using System.Text;

namespace Siegefield.Engine.Storage;

/// <summary>
/// The few file operations the preference store needs, behind one seam so tests can cut a save
/// off halfway and check that the old file survives.
/// </summary>
internal interface IPreferenceDisk
{
    bool Exists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Writes the whole file and flushes it to the device before returning.</summary>
    void WriteDurably(string path, string text);

    /// <summary>Moves <paramref name="from"/> to <paramref name="to"/>; replaces <paramref name="to"/> only when <paramref name="overwrite"/>.</summary>
    void Move(string from, string to, bool overwrite);

    void Delete(string path);

    void CreateDirectory(string path);
}

internal sealed class RealDisk : IPreferenceDisk
{
    public static readonly RealDisk Instance = new();

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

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
}
