using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Siegefield.Desktop.Window;

/// <summary>
/// The Linux sound library writes its own complaints to standard error when it finds no device
/// (a container that has a sound server's address but no server). The game runs silent there
/// anyway; this hands the library a handler that says nothing.
/// </summary>
internal static unsafe partial class QuietAlsa
{
    private static bool done;

    public static void Apply()
    {
        if (done || !OperatingSystem.IsLinux())
            return;
        done = true;
        try
        {
            // What it returns says only whether the handler was taken; if not, the complaints come as before.
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such library: nothing to quieten.
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // The library's handler takes a format and its arguments; the arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
