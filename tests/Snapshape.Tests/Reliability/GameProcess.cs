using System.Diagnostics;
using Snapshape.Content;
using Snapshape.Storage;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// The real program, started as its own process from the build next to the tests (the test project references it).
/// The machine's own data folder and display are kept out of its environment; it reads the figure folder the tests
/// read, so a suite run over another folder of figures plays that folder in the program too.
/// </summary>
sealed class GameProcess : IDisposable
{
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "snapshape.dll");
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly Process process;
    readonly Task<string> stdout;
    readonly Task<string> stderr;

    GameProcess(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(Host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Start(info, environment);
    }

    /// <summary>
    /// The program started by /bin/sh with its standard streams set up by <paramref name="shell"/> (an exec with
    /// redirections, a ulimit: run before the game replaces the shell), for the trouble a pipe cannot show: a full device, a closed stream.
    /// What the game still manages to write to the redirected streams is not seen here.
    /// </summary>
    public static GameProcess StartInShell(string shell, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(shell + "; exec \"$0\" \"$@\"");
        info.ArgumentList.Add(Host);
        info.ArgumentList.Add(Dll);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Start(info, environment);
    }

    // The host that runs the tests runs the game too.
    static string Host => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path) ? path : "dotnet";

    static GameProcess Start(ProcessStartInfo info, IReadOnlyDictionary<string, string>? environment)
    {
        foreach (var name in new[] { DataDirectory.EnvironmentVariable, "DISPLAY", "WAYLAND_DISPLAY", "SNAPSHAPE_ANALYTICS_URL" })
            info.Environment.Remove(name);
        info.Environment[ContentPaths.FiguresVariable] = ContentPaths.FiguresDirectory;
        if (environment != null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>Runs the program to its end: exit code and what it wrote.</summary>
    /// <param name="patience">How long it may take; a minute unless told.</param>
    public static (int Code, string Stdout, string Stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        TimeSpan? patience = null)
    {
        using var game = Start(args, environment);
        return game.WaitForExit(patience);
    }

    public (int Code, string Stdout, string Stderr) WaitForExit(TimeSpan? patience = null)
    {
        var within = patience ?? Patience;
        if (!process.WaitForExit(within))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {within.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Waits at most this long; true when the program has ended.</summary>
    public bool Ended(TimeSpan within) => process.WaitForExit(within);

    /// <summary>Kills the process at once (SIGKILL on Unix): no finally block, no flush, no exit handler runs.</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own just before.
        }
        process.WaitForExit(Patience);
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
