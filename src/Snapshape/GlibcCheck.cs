using System.Runtime.InteropServices;

namespace Snapshape.Desktop;

/// <summary>
/// The window's native library is built against glibc 2.34 (the build lowers what it asks for to that; see
/// build/GlibcCeiling.targets). On an older C library the loader would refuse it with a page of paths, so the host
/// asks the C library its version first and refuses in one line. Headless play needs no native library.
/// </summary>
public static partial class GlibcCheck
{
    /// <summary>The oldest glibc the window runs on.</summary>
    public static readonly Version Minimum = new(2, 34);

    /// <summary>Why the window cannot run on a C library of this version, or null when it can (or it is no glibc).</summary>
    public static string? Problem(string? version)
    {
        if (version == null || !Version.TryParse(version, out var found) || found >= Minimum) return null;
        return $"the window needs glibc {Minimum} or newer (Debian 12, Ubuntu 22.04, RHEL 9 or later); this system has glibc {version}. --headless plays without it";
    }

    public static string? Problem() => OperatingSystem.IsLinux() ? Problem(RunningVersion()) : null;

    // musl and other C libraries have no such call: nothing to refuse on a guess.
    static string? RunningVersion()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GnuGetLibcVersion());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "gnu_get_libc_version")]
    private static partial IntPtr GnuGetLibcVersion();
}
