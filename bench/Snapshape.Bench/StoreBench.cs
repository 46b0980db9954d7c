using System.Diagnostics;
using Snapshape.Desktop.Settings;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Storage;

namespace Snapshape.Bench;

/// <summary>
/// What one save of the level counters costs the game's thread: a restart writes its three counters as one batch,
/// each batch replacing prefs.json on the disk. Also one settings save, as the window makes when the player toggles
/// sound. The data folder is a fresh one under the temp directory, so the disk of the machine is what is measured.
/// The flush of the folder after each rename runs on a worker and is not counted: only the game's thread is.
/// </summary>
public static class StoreBench
{
    const int WarmUp = 20;
    const int Measured = 300;

    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "snapshape-bench-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dir = new DataDirectory(root);
            var prefs = new PrefsStore(dir, Console.Error);
            Report("prefs.json: one restart's save", Measure(i =>
            {
                using (StoreBatch.Begin(prefs))
                {
                    prefs.SetInt("Level", i % 5);
                    prefs.SetInt("playerLevel", i + 2);
                    prefs.SetInt("prevLevel", i + 2);
                }
            }));
            var settings = new SettingsStore(dir, Console.Error);
            Report("settings.json: one sound toggle", Measure(i => settings.Save(settings.Current with { muted = i % 2 == 0 })));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double[] Measure(Action<int> save)
    {
        for (int i = 0; i < WarmUp; i++) save(i);
        var micros = new double[Measured];
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            save(WarmUp + i);
            micros[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // Saves come seconds apart in play (one a restart, one a toggle): what a save leaves to other threads
            // has finished before the next, as it would in the game.
            FolderFlush.WaitForPending(TimeSpan.FromSeconds(1));
            Thread.Sleep(2);
        }
        Array.Sort(micros);
        return micros;
    }

    static void Report(string name, double[] micros) =>
        Console.WriteLine($"{name} on the game's thread: median {micros[micros.Length / 2]:0} us, p90 {micros[micros.Length * 9 / 10]:0} us, "
            + $"p99 {micros[micros.Length * 99 / 100]:0} us, max {micros[^1]:0} us; {micros.Length} saves after {WarmUp} warm-up");
}
