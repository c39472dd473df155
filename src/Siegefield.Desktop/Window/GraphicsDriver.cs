using System.Runtime.InteropServices;

namespace Siegefield.Desktop.Window;

/// <summary>What draws the window: a graphics card, or the processor standing in for one.</summary>
internal static partial class GraphicsDriver
{
    private const uint Renderer = 0x1F01;

    /// <summary>
    /// The OpenGL renderer's name for the current context, or null where it cannot be asked.
    /// raylib does not pass it on, so this asks the system's OpenGL library directly.
    /// </summary>
    public static string? RendererName()
    {
        if (!NativeLibrary.TryLoad(LibraryName(), out var handle))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export))
                return null;
            unsafe
            {
                var getString = (delegate* unmanaged<uint, byte*>)export;
                var text = getString(Renderer);
                return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
            }
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }

    private static unsafe delegate* unmanaged<void> flush;
    private static bool flushLooked;

    /// <summary>
    /// Asks the driver to start on what it was given so far (glFlush) without waiting for it. A
    /// software rasteriser then draws those triangles on its threads while the next are handed over.
    /// </summary>
    public static unsafe void Flush()
    {
        if (!flushLooked)
        {
            flushLooked = true;
            if (NativeLibrary.TryLoad(LibraryName(), out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var export))
                flush = (delegate* unmanaged<void>)export;
        }
        if (flush != null)
            flush();
    }

    // glibc's mallopt parameters: the free memory at the top of the heap kept rather than handed
    // back, and the extra taken whenever the heap grows.
    private const int TrimThreshold = -1;
    private const int TopPad = -2;

    /// <summary>
    /// Keeps the memory a software rasteriser works in from going back to the system between frames.
    /// Mesa's llvmpipe bins a frame's triangles in some 20 MB of blocks it takes from the C heap and
    /// frees once the frame is drawn; by default the C library hands that memory back at once, so
    /// every frame paid again for fresh, zeroed pages: a fifth of a crowd's submit time. With a
    /// higher trim threshold the heap keeps it. Where there is no glibc (another C library, another
    /// system) nothing changes. Whether it was applied.
    /// </summary>
    public static unsafe bool KeepDriverMemory()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export))
            return false;
        var mallopt = (delegate* unmanaged<int, int, int>)export;
        return mallopt(TrimThreshold, 256 << 20) != 0 && mallopt(TopPad, 32 << 20) != 0;
    }

    /// <summary>The system's OpenGL library, whose own functions can be asked for where raylib does not pass them on.</summary>
    public static string LibraryName() => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>Mesa's software rasterisers: every multisample costs processor time there.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));
}
