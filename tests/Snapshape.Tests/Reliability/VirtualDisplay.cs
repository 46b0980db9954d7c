using System.Diagnostics;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// A virtual X server of the test's own (Xvfb picks a free display number and tells it), so real game windows can
/// open on a machine without a screen. Ended when the test class is done.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;

    public VirtualDisplay()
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
        Display = ":" + number.Trim();
    }

    public string Display { get; }

    /// <summary>The environment a game needs to open its window here.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Display };

    public void Dispose()
    {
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
    public VirtualDisplayTheoryAttribute()
    {
        bool required = Environment.GetEnvironmentVariable("SNAPSHAPE_DESKTOP_TESTS") == "require";
        bool xvfb = OperatingSystem.IsLinux() && (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));
        if (!required && !xvfb) Skip = "needs Xvfb (Linux)";
    }
}
