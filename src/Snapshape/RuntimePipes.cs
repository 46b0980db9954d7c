namespace Snapshape.Desktop;

/// <summary>
/// The .NET runtime opens a socket and two pipes in the temporary folder at start, for debuggers and tracing tools,
/// and removes them at a normal exit; a game that is killed leaves them behind, three for every run. The game has no
/// use for them, and the runtime offers no switch in its configuration, only the DOTNET_EnableDiagnostics
/// environment variable, which must be set before it starts. So the game removes its own (named with its process
/// id) as soon as it runs: the tools cannot attach, and a kill leaves nothing. A developer who sets
/// DOTNET_EnableDiagnostics (or DOTNET_DiagnosticPorts) keeps them.
/// </summary>
static class RuntimePipes
{
    public static void Remove()
    {
        if (OperatingSystem.IsWindows()) return; // named pipes there, gone with the process
        if (Environment.GetEnvironmentVariable("DOTNET_EnableDiagnostics") != null
            || Environment.GetEnvironmentVariable("DOTNET_DiagnosticPorts") != null)
            return;
        try
        {
            var folder = Path.GetTempPath();
            int pid = Environment.ProcessId;
            foreach (var pattern in new[] { $"dotnet-diagnostic-{pid}-*-socket", $"clr-debug-pipe-{pid}-*-in", $"clr-debug-pipe-{pid}-*-out" })
                foreach (var path in Directory.EnumerateFileSystemEntries(folder, pattern))
                    File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            // Not there, or not ours to remove: the runtime removes them at exit as before.
        }
    }
}
