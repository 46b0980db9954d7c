using System.Diagnostics;

namespace Snapshape.Tests.Platform;

/// <summary>
/// A tiny tmpfs mounted for one test, where the test runs as root on Linux (as CI does). Elsewhere
/// <see cref="TryMount"/> gives null and the test stands in a simulated failure for the real one.
/// </summary>
sealed class SmallDisk : IDisposable
{
    SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(string path, int kib, bool readOnly = false)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
            return null;
        Directory.CreateDirectory(path);
        var options = $"size={kib}k,mode=0755" + (readOnly ? ",ro" : "");
        return Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path) ? new SmallDisk(path) : null;
    }

    /// <summary>Takes every byte left on the disk holding the folder, so the next write there fails.</summary>
    public static void Fill(string dir)
    {
        using var filler = File.Create(System.IO.Path.Combine(dir, "filler"));
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        // Lazy: a handle the test still holds must not keep the mount behind.
        Run("umount", "-l", Path);
    }

    static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
