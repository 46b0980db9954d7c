using System.Collections;

namespace Snapshape.Storage;

/// <summary>The folder that holds the player's saved counters and the analytics log.</summary>
public sealed class DataDirectory
{
    public const string EnvironmentVariable = "SNAPSHAPE_DATA_DIR";
    const string FolderName = "snapshape";

    public DataDirectory(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>
    /// The command-line value wins, then SNAPSHAPE_DATA_DIR, then the per-user data folder.
    /// Nothing is created here: the folder appears with the first file written into it.
    /// </summary>
    public static DataDirectory Resolve(string? commandLineDir, IDictionary? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        if (!string.IsNullOrEmpty(commandLineDir))
            return new DataDirectory(commandLineDir);
        if (Get(environment, EnvironmentVariable) is { } fromEnv)
            return new DataDirectory(fromEnv);
        return new DataDirectory(System.IO.Path.Combine(UserDataRoot(environment), FolderName));
    }

    internal string FilePath(string name) => System.IO.Path.Combine(Path, name);

    internal void Create() => Directory.CreateDirectory(Path);

    static string UserDataRoot(IDictionary environment)
    {
        // Where a Mac keeps an app's own files, said here rather than left to the runtime's mapping.
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(Home(environment), "Library", "Application Support");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        if (Get(environment, "XDG_DATA_HOME") is { } xdg && System.IO.Path.IsPathRooted(xdg))
            return xdg;
        return System.IO.Path.Combine(Home(environment), ".local", "share");
    }

    static string Home(IDictionary environment) =>
        Get(environment, "HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string? Get(IDictionary environment, string name) =>
        environment[name] is string value && value.Length > 0 ? value : null;
}
