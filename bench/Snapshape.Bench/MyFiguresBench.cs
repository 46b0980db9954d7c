using System.Diagnostics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;

namespace Snapshape.Bench;

/// <summary>
/// What opening "My figures" costs the game's thread: the page read anew from the data folder's figures/ and its first
/// six cards drawn, on a folder of 100,000 files (the list looks at the first few thousand names only) and on one of
/// 200 good figures. The folders are fresh ones under the temp directory, so the machine's own disk is measured.
/// </summary>
public static class MyFiguresBench
{
    const int WarmUp = 3;
    const int Measured = 20;

    public static int Run(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("snapshape-bench-myfigures-").FullName;
        try
        {
            var heart = File.ReadAllText(Path.Combine(ContentPaths.FiguresDirectory, "heart.txt"));
            var huge = Folder(root, "huge", 100_000, i => i < 6 ? heart : "");
            var full = Folder(root, "full", PlayerFigures.MaxListed, _ => heart);
            Report("100,000 files", Measure(huge));
            Report($"{PlayerFigures.MaxListed} good figures", Measure(full));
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

    static string Folder(string root, string name, int files, Func<int, string> text)
    {
        var data = Path.Combine(root, name);
        var figures = Path.Combine(data, FigureEditor.PlayerFiguresFolder);
        Directory.CreateDirectory(figures);
        for (int i = 0; i < files; i++) File.WriteAllText(Path.Combine(figures, $"F{i}.txt"), text(i));
        return data;
    }

    static double[] Measure(string data)
    {
        var engine = new Engine(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        SceneCatalog.UseDataFolder(engine, data);
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        engine.Paused = true;
        var menu = engine.Current!.FindComponent<PauseMenu>()!;
        for (int i = 0; i < WarmUp; i++) menu.ShowMyFigures();
        var millis = new double[Measured];
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            menu.ShowMyFigures();
            millis[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return millis;
    }

    static void Report(string what, double[] millis)
    {
        Array.Sort(millis);
        Console.WriteLine($"My figures opened on {what}: median {millis[millis.Length / 2]:0.0} ms, slowest {millis[^1]:0.0} ms ({millis.Length} openings)");
    }
}
