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
    /// <param name="accountHome">The home the system's account names (the password database); the real one when left out.</param>
    /// <returns>Null when neither is given and no per-user folder can be told (<see cref="NoUserFolder"/> says why).</returns>
    public static DataDirectory? Resolve(string? commandLineDir, IDictionary? environment = null, Func<string?>? accountHome = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        if (!string.IsNullOrEmpty(commandLineDir))
            return new DataDirectory(commandLineDir);
        if (Get(environment, EnvironmentVariable) is { } fromEnv)
            return new DataDirectory(fromEnv);
        return UserDataRoot(environment, accountHome ?? AccountHome) is { } root ? new DataDirectory(System.IO.Path.Combine(root, FolderName)) : null;
    }

    /// <summary>What the game says when <see cref="Resolve"/> finds no folder.</summary>
    public const string NoUserFolder =
        "no folder for progress and reports: HOME is not an absolute path and the system names no home for this account; give --data-dir DIR or set " + EnvironmentVariable;

    internal string FilePath(string name) => System.IO.Path.Combine(Path, name);

    internal void Create() => Directory.CreateDirectory(Path);

    static string? UserDataRoot(IDictionary environment, Func<string?> accountHome)
    {
        if (!OperatingSystem.IsMacOS() && !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        if (!OperatingSystem.IsMacOS() && Get(environment, "XDG_DATA_HOME") is { } xdg && System.IO.Path.IsPathRooted(xdg))
            return xdg;
        if (Home(environment, accountHome) is not { } home) return null;
        // Where a Mac keeps an app's own files, said here rather than left to the runtime's mapping.
        return OperatingSystem.IsMacOS()
            ? System.IO.Path.Combine(home, "Library", "Application Support")
            : System.IO.Path.Combine(home, ".local", "share");
    }

    // A relative HOME would put the player's files under whatever folder the game was started from: like a relative
    // XDG_DATA_HOME it is passed over, for the home the account itself names.
    static string? Home(IDictionary environment, Func<string?> accountHome)
    {
        if (Get(environment, "HOME") is { } home && System.IO.Path.IsPathRooted(home)) return home;
        return accountHome() is { } account && System.IO.Path.IsPathRooted(account) ? account : null;
    }

    static string? AccountHome()
    {
        try
        {
            return Mono.Unix.Native.Syscall.getpwuid(Mono.Unix.Native.Syscall.getuid())?.pw_dir;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static string? Get(IDictionary environment, string name) =>
        environment[name] is string value && value.Length > 0 ? value : null;
}
