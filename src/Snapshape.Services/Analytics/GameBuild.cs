using System.Reflection;
using System.Runtime.InteropServices;

namespace Snapshape.Analytics;

/// <summary>Which build of the game this is and what it runs on, as the reports tell it.</summary>
public static class GameBuild
{
    /// <summary>The version the project builds (without the source revision the SDK appends after a '+').</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The operating system and processor in the form the builds are named by: linux-x64, win-x64, osx-arm64.</summary>
    public static string Platform { get; } = ReadPlatform();

    static string ReadVersion()
    {
        var text = typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(GameBuild).Assembly.GetName().Version?.ToString() ?? "unknown";
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? text[..plus] : text;
    }

    static string ReadPlatform()
    {
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsLinux() ? "linux" : "other";
        return os + "-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }
}
