using System.Runtime.InteropServices;
using Raylib_cs;
using Snapshape.Files;

namespace Snapshape.Desktop.Input;

/// <summary>
/// The GLFW functions linked into the raylib library. They are not exported, so they are found in the library's own
/// symbol table, placed by an exported function; the file on disk must be the one loaded, which a second export
/// checks. Linux (ELF) and macOS (Mach-O); elsewhere, or when anything does not fit, there are none. The library
/// is read once a run (on Linux only its symbol table and names).
/// </summary>
static class RaylibGlfw
{
    const int MaxLibraryBytes = 256 << 20;
    const string Anchor = "InitWindow", Check = "GetWindowHandle";

    /// <summary>Every function any part of the game calls, so the file is read once.</summary>
    static readonly string[] Wanted =
    [
        Anchor, Check, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwInitHint", "glfwInit",
        "glfwDefaultWindowHints", "glfwWindowHint", "glfwCreateWindow", "glfwDestroyWindow", "glfwGetError", "glfwGetPrimaryMonitor", "glfwGetVideoMode",
        "glfwGetMonitorWorkarea", "glfwGetMonitorContentScale",
    ];

    static readonly Lazy<Dictionary<string, IntPtr>?> Functions = new(Locate);

    /// <summary>Where the named function sits in memory, or zero when it cannot be found safely.</summary>
    public static IntPtr Function(string name) =>
        Functions.Value is { } found && found.TryGetValue(name, out var address) ? address : IntPtr.Zero;

    static Dictionary<string, IntPtr>? Locate()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return null;
        try
        {
            var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(raylib, Anchor);
            var check = NativeLibrary.GetExport(raylib, Check);
            if (LibraryPath(anchor) is not { } path) return null;
            if (Symbols(path) is not { } symbols) return null;
            // The file on disk must be the one loaded: both exports sit where its table says.
            nint loadBase = anchor - (nint)symbols[Anchor];
            if (loadBase + (nint)symbols[Check] != check) return null;
            return symbols.ToDictionary(pair => pair.Key, pair => (IntPtr)(loadBase + (nint)pair.Value), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException
                                       or TypeInitializationException)
        {
            return null;
        }
    }

    // The functions' places in the library file, by their C names; null unless every one is there.
    static Dictionary<string, ulong>? Symbols(string path)
    {
        Dictionary<string, ulong> found;
        if (OperatingSystem.IsLinux())
        {
            // Only the symbol table and its names are read, not the whole library.
            using var handle = SafeFile.OpenRegular(path, followLinks: true, out _);
            if (handle == null) return null;
            found = ElfSymbols.Find(handle, Wanted);
        }
        else
        {
            var file = SafeFile.Read(path, MaxLibraryBytes, followLinks: true, out _);
            if (file == null) return null;
            // Mach-O symbols carry C's leading underscore; the file must be built for the processor we run on.
            uint? cpu = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => MachOSymbols.CpuX64,
                Architecture.Arm64 => MachOSymbols.CpuArm64,
                _ => null,
            };
            if (cpu == null) return null;
            found = MachOSymbols.Find(file, cpu.Value, Wanted.Select(n => "_" + n).ToArray())
                .ToDictionary(pair => pair.Key[1..], pair => pair.Value, StringComparer.Ordinal);
        }
        return found.Count == Wanted.Length ? found : null;
    }

    static unsafe string? LibraryPath(IntPtr address)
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
    static extern unsafe int LibcAddress(IntPtr address, DlInfo* info);

    // Older C libraries keep it in libdl.
    [DllImport("libdl.so.2", EntryPoint = "dladdr")]
    static extern unsafe int DlAddress(IntPtr address, DlInfo* info);

    [DllImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dladdr")]
    static extern unsafe int SystemAddress(IntPtr address, DlInfo* info);
}
