/*
 * Finds glGetString in the platform's OpenGL library at run time and calls it through a function
 * pointer, giving "unknown" when the library, the export or the string is missing.
 */
using System.Runtime.InteropServices;

namespace Snapshape.Desktop.Rendering;

/// <summary>The OpenGL driver's own name for the renderer, for crash reports; raylib does not pass it on.</summary>
static class GlInfo
{
    const uint GlRenderer = 0x1F01;

    public static string Renderer()
    {
        try
        {
            var library = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var export))
                return "unknown";
            nint text;
            unsafe
            {
                // glGetString answers for the GL context current on the calling thread, so call
                // this while the window's context is current there.
                text = ((delegate* unmanaged<uint, nint>)export)(GlRenderer);
            }
            // The driver owns the string: it is copied into managed memory and must not be freed.
            return text == 0 ? "unknown" : Files.SafeText.ForTerminal(Marshal.PtrToStringUTF8(text), 200);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "unknown";
        }
    }
}
