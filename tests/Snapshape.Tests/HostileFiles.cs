using System.Diagnostics;

namespace Snapshape.Tests;

/// <summary>
/// Hostile things to put where a file is expected, made in a test's own folder: a FIFO, private copies of the
/// machine's zero and null devices (never the machine's own nodes), links to them and links that lead nowhere.
/// </summary>
public static class HostileFiles
{
    public static void Fifo(string path) => Run("mkfifo", path);

    /// <summary>A private character device that reads as endless zero bytes, like /dev/zero.</summary>
    public static void ZeroDevice(string path) => Run("mknod", path, "c", "1", "5");

    /// <summary>A private character device that swallows writes and reads empty, like /dev/null.</summary>
    public static void NullDevice(string path) => Run("mknod", path, "c", "1", "3");

    /// <summary>A private character device on which every write fails with "no space left", like /dev/full.</summary>
    public static void FullDevice(string path) => Run("mknod", path, "c", "1", "7");

    public static void Link(string path, string target) => File.CreateSymbolicLink(path, target);

    /// <summary>The kinds of hostile entry, by name, for tables of cases.</summary>
    public static readonly string[] Kinds = ["fifo", "zero-device", "null-device", "link-to-zero", "dangling-link", "directory"];

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": Fifo(path); break;
            case "zero-device": ZeroDevice(path); break;
            case "null-device": NullDevice(path); break;
            case "link-to-zero":
                ZeroDevice(path + ".zero");
                Link(path, path + ".zero");
                break;
            case "dangling-link": Link(path, Path.Combine(Path.GetDirectoryName(path)!, "nowhere", "target")); break;
            case "directory": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(kind);
        }
    }

    static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {error}");
    }
}
