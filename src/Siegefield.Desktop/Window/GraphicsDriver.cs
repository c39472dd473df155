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
