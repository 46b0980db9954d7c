namespace Snapshape.Desktop;

/// <summary>
/// Raylib crashes inside InitWindow when it cannot reach a display, so the host asks first. Only sure failures are
/// refused: no display named at all, or a local X display whose socket is not there.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why a window cannot open here, or null when it may.</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool> socketExists)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run"
                : null;
        // ":0" or ":0.1" is the local server 0, listening on /tmp/.X11-unix/X0; "host:0" is remote: not ours to check.
        if (display[0] != ':') return null;
        var number = display.AsSpan(1);
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (number.IsEmpty || !int.TryParse(number, out _)) return null;
        const string socketDir = "/tmp/.X11-unix";
        if (!socketExists(socketDir)) return null; // a sandbox may hide it; let the display library decide
        return socketExists($"{socketDir}/X{number}") ? null : $"no X server answers on DISPLAY={display}; use --headless, or run under xvfb-run";
    }

    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, path => File.Exists(path) || Directory.Exists(path));
}
