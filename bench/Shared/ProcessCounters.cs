using System.Runtime.InteropServices;

namespace Snapshape.Bench;

/// <summary>What the kernel counts for this process: minor page faults so far, CPU time of all its threads (Linux; 0 elsewhere).</summary>
public static partial class ProcessCounters
{
    const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// CPU milliseconds the whole process has used so far, every thread's (the software rasteriser's among them): the
    /// steady figure of a frame's cost, where wall time also counts waiting on a busy machine.
    /// </summary>
    public static double CpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ProcessCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    public static long MinorFaults()
    {
        try
        {
            // Field 10 of /proc/self/stat, counted after the command name, which sits in parentheses and may hold spaces.
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Resident kilobytes by what is mapped (a library's file name, "[heap]", "anonymous"), largest first: where a
    /// working set lives (Linux; empty elsewhere).
    /// </summary>
    public static List<(string what, long kb)> ResidentByMapping()
    {
        var sums = new Dictionary<string, long>();
        try
        {
            string what = "anonymous";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    what = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) : "anonymous";
                    if (what.Length == 0) what = parts[5].Trim();
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line[4..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                    sums[what] = sums.GetValueOrDefault(what) + kb;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return sums.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ToList();
    }
}
