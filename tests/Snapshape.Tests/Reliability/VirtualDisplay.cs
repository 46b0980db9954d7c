using System.Diagnostics;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// A virtual X server of the test's own (Xvfb picks a free display number and tells it), so real game windows can
/// open on a machine without a screen. Ended when the test class is done.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    // Started on first use, so that a class whose tests are all skipped (no Xvfb) never tries to start one.
    Process? server;
    string? display;

    /// <summary>Why tests that open windows here cannot run on this machine, or null when they can.</summary>
    public static string? SkipReason()
    {
        if (System.Environment.GetEnvironmentVariable("SNAPSHAPE_DESKTOP_TESTS") == "require") return null;
        if (!OperatingSystem.IsLinux()) return "needs Xvfb (Linux); SNAPSHAPE_DESKTOP_TESTS=require runs it anyway";
        bool xvfb = (System.Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));
        return xvfb ? null : "needs Xvfb on the PATH for a virtual display; SNAPSHAPE_DESKTOP_TESTS=require runs it anyway";
    }

    public string Display => display ??= Start();

    string Start()
    {
        var info = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb gave no display number");
        return ":" + number.Trim();
    }

    /// <summary>The environment a game needs to open its window here.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Display };

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}

/// <summary>A theory that opens real windows on a <see cref="VirtualDisplay"/>: skipped without Xvfb unless SNAPSHAPE_DESKTOP_TESTS=require.</summary>
sealed class VirtualDisplayTheoryAttribute : TheoryAttribute
{
    public VirtualDisplayTheoryAttribute() => Skip = VirtualDisplay.SkipReason();
}

/// <summary>A fact that opens real windows on a <see cref="VirtualDisplay"/>: skipped without Xvfb unless SNAPSHAPE_DESKTOP_TESTS=require.</summary>
sealed class VirtualDisplayFactAttribute : FactAttribute
{
    public VirtualDisplayFactAttribute() => Skip = VirtualDisplay.SkipReason();
}
