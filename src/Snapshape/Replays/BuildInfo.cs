using System.Reflection;
using System.Runtime.InteropServices;
using Snapshape.Platform;
using Snapshape.Replays;

namespace Snapshape.Desktop.Replays;

/// <summary>Which game this is: the version players see, and the exact build a replay plays on.</summary>
public static class BuildInfo
{
    public static string Version { get; } =
        (typeof(Engine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0").Split('+')[0];

    /// <summary>The game's assemblies as built, host, game, services and engine: any change to the code makes another build.</summary>
    public static string Id { get; } = string.Join('-',
        new[] { typeof(BuildInfo), typeof(Snapshape.Content.SceneCatalog), typeof(ReplayReader), typeof(Engine) }.Select(static t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));

    public static string Os { get; } = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    /// <summary>The system and processor, as in linux-x64: the C library's maths differ between them in the last digits.</summary>
    public static string Platform { get; } = RuntimeInformation.RuntimeIdentifier.ToLowerInvariant();
}
