using System.Runtime.InteropServices;

namespace Siegefield.Engine.Storage;

/// <summary>What a path names on disk, after following symbolic links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    CharacterDevice,
    BlockDevice,
    Fifo,
    Socket,
    Other,
}

/// <summary>
/// Tells a regular file from a device, a pipe or a folder without opening it: opening a pipe
/// waits for the other end, and reading a device such as /dev/zero never ends.
/// </summary>
public static class FileKinds
{
    /// <summary>The kind of what <paramref name="path"/> names, following links to their final target.</summary>
    public static FileKind Of(string path)
    {
        if (path.Contains('\0', StringComparison.Ordinal))
            return FileKind.Other;
        if (OperatingSystem.IsWindows())
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;

        // The runtime's own portable stat: its mode field has the same layout on every Unix.
        var status = new byte[StatusBytes];
        int result;
        try
        {
            result = NativeMethods.Stat(NulTerminatedUtf8(path), status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without it: tell folders from files, as well as that goes.
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        if (result != 0)
        {
            // Nothing there (or a folder on the way is missing): another run may be replacing the
            // file this very moment, which is still a file that is not there yet, not a strange one.
            int error = Marshal.GetLastPInvokeError();
            if (error is NoSuchEntry or NotAFolder)
                return FileKind.Missing;
            return Directory.Exists(path) || File.Exists(path) ? FileKind.Other : FileKind.Missing;
        }
        return (BitConverter.ToInt32(status, ModeOffset) & TypeMask) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0x1000 => FileKind.Fifo,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    /// <summary>A few words for a kind in a message: "a folder", "a device"...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Fifo => "a pipe (FIFO)",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Where the bytes of <paramref name="path"/> really live: the final target of a symbolic link
    /// (a link to a link is followed to its end), or the path itself.
    /// </summary>
    /// <exception cref="IOException">The links go round in a circle or cannot be followed.</exception>
    public static string FinalTarget(string path)
    {
        if (new FileInfo(path).LinkTarget is null)
            return path;
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
        return target is null ? path : Path.GetFullPath(target.FullName);
    }

    private static byte[] NulTerminatedUtf8(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private const int TypeMask = 0xF000;

    // errno values, the same on Linux and the BSDs.
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;

    // The runtime's status record starts with two 32-bit fields, flags then mode; the buffer is
    // larger than the record will ever be.
    private const int ModeOffset = 4;
    private const int StatusBytes = 512;

    private static class NativeMethods
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Stat(byte[] path, [Out] byte[] status);
    }
}
