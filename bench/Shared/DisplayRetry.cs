namespace Snapshape.Bench;

/// <summary>
/// A window run that dies because the virtual display did not take connections yet ("Failed to open display", then
/// a crash, exit 139) says nothing about the program: it is tried again after a short wait, a few times. Any other
/// failure is handed back at once, as it came.
/// </summary>
public static class DisplayRetry
{
    public const int Tries = 4;
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    public static bool DisplayNotReady(int code, string output) =>
        code != 0 && (output.Contains("Failed to open display", StringComparison.Ordinal)
            || output.Contains("Xvfb failed to start", StringComparison.Ordinal));

    /// <param name="notReady">Whether this attempt's result is the display's fault.</param>
    /// <param name="wait">How to wait between attempts (the tests' clock does not sleep).</param>
    public static T Run<T>(Func<T> attempt, Func<T, bool> notReady, Action<TimeSpan>? wait = null, TextWriter? log = null)
    {
        for (int i = 1; ; i++)
        {
            var result = attempt();
            if (i == Tries || !notReady(result)) return result;
            log?.WriteLine($"  the display was not ready (attempt {i} of {Tries}); trying again in {Wait.TotalSeconds:0} s");
            (wait ?? Thread.Sleep)(Wait);
        }
    }
}
