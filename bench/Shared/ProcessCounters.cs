namespace Snapshape.Bench;

/// <summary>What the kernel counts for this process: minor page faults so far (Linux; 0 elsewhere).</summary>
public static class ProcessCounters
{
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
}
