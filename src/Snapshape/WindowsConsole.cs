using System.Runtime.InteropServices;

namespace Snapshape.Desktop;

/// <summary>
/// On Windows the program is a windowed one, so a start from Explorer opens no console beside the game. Started
/// from a terminal, it borrows that terminal's console for what it prints (--help, --version, errors). Handles the
/// caller redirected to a file or a pipe are kept as they are.
/// </summary>
static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdInput = -10, StdOutput = -11, StdError = -12;
    const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, ShareReadWrite = 3, OpenExisting = 3;

    /// <summary>Called first thing, before anything touches <see cref="Console"/>.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool missing = !Valid(GetStdHandle(StdInput)) || !Valid(GetStdHandle(StdOutput)) || !Valid(GetStdHandle(StdError));
        if (!missing || !AttachConsole(AttachParentProcess)) return;
        // Attached: each standard handle the parent left unset goes to its console.
        Reopen(StdInput, "CONIN$", GenericRead | GenericWrite);
        Reopen(StdOutput, "CONOUT$", GenericRead | GenericWrite);
        Reopen(StdError, "CONOUT$", GenericRead | GenericWrite);
    }

    static void Reopen(int which, string device, uint access)
    {
        if (Valid(GetStdHandle(which))) return;
        var handle = CreateFileW(device, access, ShareReadWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (Valid(handle)) SetStdHandle(which, handle);
    }

    static bool Valid(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
