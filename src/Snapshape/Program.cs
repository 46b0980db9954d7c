using System.Runtime.CompilerServices;
using Snapshape.Files;

namespace Snapshape.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // Every line the game prints goes through these: a full disk or a closed stream drops the line, not the game.
        Console.SetOut(DroppingWriter.Over(() => Console.Out));
        Console.SetError(DroppingWriter.Over(() => Console.Error));
        RuntimePipes.Remove();
        // The makers' view of the reports: reads files, starts no game.
        if (args.Length > 0 && args[0] == Stats.StatsCommand.Name)
            return Stats.StatsCommand.Run(args[1..], Console.Out, Console.Error);
        // The figure files are read on another core while the command line is parsed and the services start; a
        // mistake in them is kept by the catalogue and reported where the game asks for them.
        ThreadPool.UnsafeQueueUserWorkItem(_ => ReadFiguresAhead(), null);
        var (options, error) = ParseWhileAskingTheDisplay(args);
        if (options == null)
        {
            Console.Error.WriteLine($"snapshape: {error} (see --help)");
            return GameHost.ExitUsage;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(VersionLine);
            return GameHost.ExitOk;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(options.HelpText);
            return GameHost.ExitOk;
        }
        return GameHost.Run(options, Console.Out, Console.Error);
    }

    /// <summary>What --version prints: the version, the build a replay needs, and the system and processor.</summary>
    public static string VersionLine =>
        $"snapshape {Replays.BuildInfo.Version} (build {Replays.BuildInfo.Id}, {Replays.BuildInfo.Platform})";

    // Asking the display for OpenGL takes about a tenth of a second and must be done on this thread; where a window
    // may follow, it is asked while the command line is parsed on another core, and the window takes the answer.
    static (LaunchOptions? options, string? error) ParseWhileAskingTheDisplay(string[] args)
    {
        if (!LaunchOptions.MayOpenWindow(args) || (GlibcCheck.Problem() ?? DisplayCheck.Problem()) != null)
            return (LaunchOptions.Parse(args, out var error), error);
        var parsing = Task.Run(() => (LaunchOptions.Parse(args, out var error), error));
        AskDisplay();
        return parsing.GetAwaiter().GetResult();
    }

    // Kept out of line: a start that opens no window must not load the window's native library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AskDisplay() => GlProbe.Problem();

    static void ReadFiguresAhead()
    {
        try
        {
            Snapshape.Content.SceneCatalog.ReadContent(Snapshape.Content.GameMode.Shape);
        }
        catch (Exception)
        {
        }
    }
}
