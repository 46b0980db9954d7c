using System.Runtime.InteropServices;
using Snapshape.Desktop.Input;
using Snapshape.Files;

namespace Snapshape.Desktop;

/// <summary>
/// Asks the display for the OpenGL context the window needs (3.3 core, no multisampling, as raylib asks for it)
/// before raylib does: raylib goes on with a window it did not get and crashes inside InitWindow when a display
/// offers less (OpenGL 2.1, indirect GLX, a missing driver). The same GLFW as raylib's makes a hidden 1x1 window and
/// lets it go. GLFW stays initialised, as raylib would initialise it, so raylib's own start finds it ready and the
/// driver loaded. Where GLFW's functions cannot be found (Windows), nothing is asked and raylib decides.
/// </summary>
static unsafe class GlProbe
{
    const int Visible = 0x00020004;
    const int ContextVersionMajor = 0x00022002, ContextVersionMinor = 0x00022003;
    const int ForwardCompatible = 0x00022006, Profile = 0x00022008, CoreProfile = 0x00032001;
    const int CocoaChdirResources = 0x00051001;

    static bool asked;
    static string? answer;

    /// <summary>
    /// Why no window can open here, in one line with what to try, or null when it can (or cannot be told). Asked once
    /// per process, on the main thread; later calls give the same answer.
    /// </summary>
    public static string? Problem()
    {
        if (!asked)
        {
            answer = Ask();
            asked = true;
        }
        return answer;
    }

    static string? Ask()
    {
        var initHint = (delegate* unmanaged[Cdecl]<int, int, void>)RaylibGlfw.Function("glfwInitHint");
        var init = (delegate* unmanaged[Cdecl]<int>)RaylibGlfw.Function("glfwInit");
        var defaults = (delegate* unmanaged[Cdecl]<void>)RaylibGlfw.Function("glfwDefaultWindowHints");
        var hint = (delegate* unmanaged[Cdecl]<int, int, void>)RaylibGlfw.Function("glfwWindowHint");
        var create = (delegate* unmanaged[Cdecl]<int, int, byte*, IntPtr, IntPtr, IntPtr>)RaylibGlfw.Function("glfwCreateWindow");
        var destroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)RaylibGlfw.Function("glfwDestroyWindow");
        var lastError = (delegate* unmanaged[Cdecl]<byte**, int>)RaylibGlfw.Function("glfwGetError");
        if (initHint == null || init == null || defaults == null || hint == null || create == null || destroy == null || lastError == null)
            return null;

        // As raylib starts GLFW on macOS: the working folder stays where the player started the game.
        if (OperatingSystem.IsMacOS()) initHint(CocoaChdirResources, 0);
        if (init() == 0) return $"could not open a window: the display cannot be used ({Error(lastError)}); try --headless";
        defaults();
        hint(Visible, 0);
        hint(ContextVersionMajor, 3);
        hint(ContextVersionMinor, 3);
        hint(Profile, CoreProfile);
        if (OperatingSystem.IsMacOS()) hint(ForwardCompatible, 1);
        byte title = 0;
        var window = create(1, 1, &title, IntPtr.Zero, IntPtr.Zero);
        if (window == IntPtr.Zero)
            return $"could not open a window: the display offers no OpenGL 3.3 ({Error(lastError)}); update the graphics driver, use a display with OpenGL 3.3, or try --headless";
        destroy(window);
        return null;
    }

    /// <summary>The primary monitor's size, once <see cref="Problem"/> has found the display usable; null where it cannot be told.</summary>
    public static (int Width, int Height)? Monitor()
    {
        var primary = (delegate* unmanaged[Cdecl]<IntPtr>)RaylibGlfw.Function("glfwGetPrimaryMonitor");
        var mode = (delegate* unmanaged[Cdecl]<IntPtr, int*>)RaylibGlfw.Function("glfwGetVideoMode");
        if (primary == null || mode == null) return null;
        var monitor = primary();
        if (monitor == IntPtr.Zero) return null;
        // GLFWvidmode begins with the width and the height.
        int* video = mode(monitor);
        return video != null && video[0] > 0 && video[1] > 0 ? (video[0], video[1]) : null;
    }

    static string Error(delegate* unmanaged[Cdecl]<byte**, int> lastError)
    {
        byte* description = null;
        int code = lastError(&description);
        var text = description == null ? null : Marshal.PtrToStringUTF8((IntPtr)description);
        return string.IsNullOrEmpty(text) ? $"GLFW error {code}" : SafeText.ForTerminal(text, 160);
    }
}
