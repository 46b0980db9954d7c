using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Snapshape.Platform;

namespace Snapshape.Desktop.Input;

/// <summary>
/// Hears every mouse button event as the window system delivers it, by putting our callback in front of raylib's on
/// its GLFW window (raylib only keeps the button state of the last poll). GLFW is linked into the raylib library
/// without being exported, so its functions are found in the library's own symbol table, placed by an exported
/// function. Linux (ELF) and macOS (Mach-O); anywhere it cannot be done safely nothing is changed.
/// </summary>
static unsafe class GlfwMouseHook
{
    const int LeftButton = 0, Release = 0, Press = 1;
    const int MaxLibraryBytes = 256 << 20;
    const string Anchor = "InitWindow", Check = "GetWindowHandle";
    const string GetCurrentContext = "glfwGetCurrentContext", SetMouseButtonCallback = "glfwSetMouseButtonCallback";

    static PointerEventQueue? queue;
    static IntPtr window;
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCallback;
    static IntPtr previous;

    /// <summary>True when button events now go to <paramref name="events"/> as well as to raylib.</summary>
    public static bool TryInstall(PointerEventQueue events)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || queue != null) return false;
        try
        {
            var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(raylib, Anchor);
            var check = NativeLibrary.GetExport(raylib, Check);
            if (LibraryPath(anchor) is not { } path) return false;
            var file = SafeFile.Read(path, MaxLibraryBytes, followLinks: true, out _);
            if (file == null) return false;
            if (Symbols(file) is not { } symbols) return false;
            // The file on disk must be the one loaded: both exports sit where its table says.
            nint loadBase = anchor - (nint)symbols[Anchor];
            if (loadBase + (nint)symbols[Check] != check) return false;

            var current = (delegate* unmanaged[Cdecl]<IntPtr>)(loadBase + (nint)symbols[GetCurrentContext]);
            window = current();
            if (window == IntPtr.Zero) return false;
            setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + (nint)symbols[SetMouseButtonCallback]);
            queue = events;
            previous = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException
                                       or TypeInitializationException)
        {
            return false;
        }
    }

    /// <summary>Gives the window back to raylib's callback alone; call before the window closes.</summary>
    public static void Remove()
    {
        if (queue == null) return;
        setCallback(window, previous);
        queue = null;
        window = IntPtr.Zero;
        previous = IntPtr.Zero;
    }

    // Runs inside raylib's event poll on the main thread, as raylib's own callback does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr from, int button, int action, int mods)
    {
        if (previous != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous)(from, button, action, mods);
        // raylib has the pointer where this event found it: the motion before it has been polled already.
        if (button == LeftButton && action is Press or Release)
            queue?.Record(action == Press, Raylib.GetMousePosition());
    }

    // The four functions' places in the library file, by their C names; null unless every one is there.
    static Dictionary<string, ulong>? Symbols(byte[] file)
    {
        string[] names = [Anchor, Check, GetCurrentContext, SetMouseButtonCallback];
        Dictionary<string, ulong> found;
        if (OperatingSystem.IsLinux()) found = ElfSymbols.Find(file, names);
        else
        {
            // Mach-O symbols carry C's leading underscore; the file must be built for the processor we run on.
            uint? cpu = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => MachOSymbols.CpuX64,
                Architecture.Arm64 => MachOSymbols.CpuArm64,
                _ => null,
            };
            if (cpu == null) return null;
            found = MachOSymbols.Find(file, cpu.Value, names.Select(n => "_" + n).ToArray())
                .ToDictionary(pair => pair.Key[1..], pair => pair.Value, StringComparer.Ordinal);
        }
        return found.Count == names.Length ? found : null;
    }

    static string? LibraryPath(IntPtr address)
    {
        DlInfo info;
        int found;
        if (OperatingSystem.IsMacOS()) found = SystemAddress(address, &info);
        else
        {
            try
            {
                found = LibcAddress(address, &info);
            }
            catch (EntryPointNotFoundException)
            {
                found = DlAddress(address, &info);
            }
        }
        return found != 0 && info.fileName != IntPtr.Zero ? Marshal.PtrToStringUTF8(info.fileName) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fileName, fileBase, symbolName, symbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int LibcAddress(IntPtr address, DlInfo* info);

    // Older C libraries keep it in libdl.
    [DllImport("libdl.so.2", EntryPoint = "dladdr")]
    static extern int DlAddress(IntPtr address, DlInfo* info);

    [DllImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dladdr")]
    static extern int SystemAddress(IntPtr address, DlInfo* info);
}
