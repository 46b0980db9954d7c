namespace Snapshape.Desktop;

/// <summary>
/// For the start-up benchmark, which starts the game with its hidden --bench-first-frame flag: says on the standard
/// output how long after the process start the first frame of the scene was on screen (meshes, shaders, font and
/// scene all made: what a player waits for), and then the game quits.
/// </summary>
sealed class FirstFrameProbe(bool enabled)
{
    bool presented;

    /// <summary>The first frame has been reported: the game is to quit.</summary>
    public bool Done => enabled && presented;

    public void Presented()
    {
        if (presented) return;
        presented = true;
        if (!enabled) return;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.Out.WriteLine($"first-frame {since.TotalMilliseconds:0.0}");
        Console.Out.Flush();
    }
}
