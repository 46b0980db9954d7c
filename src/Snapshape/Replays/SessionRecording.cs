using System.Globalization;
using Snapshape.Content;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Desktop.Replays;

/// <summary>This session's replay in the data folder's replays: started with the game, ended (or crashed) with it.</summary>
sealed class SessionRecording : IDisposable
{
    readonly ReplayFolder folder;

    SessionRecording(ReplayFolder folder, ReplayWriter writer, string path)
    {
        this.folder = folder;
        Writer = writer;
        FilePath = path;
    }

    public ReplayWriter Writer { get; }
    public string FilePath { get; }

    /// <summary>What the session starts from, taken before the scene is built (building it may store counters).</summary>
    public static ReplayHeader Header(GameMode mode, EngineServices services, DateTime utcNow)
    {
        string digest = "-";
        try
        {
            digest = SceneCatalog.FiguresDigest;
        }
        catch (FigureFormatException)
        {
            // The tower mode plays without the figures; a broken file shows when the shape mode is chosen.
        }
        // Only a folder the player chose is named: the game's own lies where it was installed, which is the player's business.
        var chosen = SceneCatalog.ChosenFiguresFolder ?? "-";
        return new ReplayHeader
        {
            GameVersion = BuildInfo.Version,
            Build = BuildInfo.Id,
            Os = BuildInfo.Os,
            Platform = BuildInfo.Platform,
            Started = utcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            Mode = mode.Name,
            Seed = services.Random.Seed,
            FiguresDigest = digest,
            FiguresFolder = chosen,
            Settings = $$"""{"muted":{{(services.Muted ? "true" : "false")}},"volume":{{services.Volume.ToString(CultureInfo.InvariantCulture)}}}""",
            Store = services.Store.Snapshot(),
        };
    }

    /// <summary>The recording, or null after one line when the folder cannot take it (the game plays on).</summary>
    public static SessionRecording? Start(DataDirectory data, ReplayHeader header, TextWriter stderr)
    {
        var folder = new ReplayFolder(data);
        var file = folder.Create(DateTime.UtcNow, stderr);
        if (file is not var (stream, path)) return null;
        var writer = new ReplayWriter(stream, header, stderr, SafeText.ForTerminal(path));
        return new SessionRecording(folder, writer, path);
    }

    /// <summary>The frame just written threw: the file ends there, flushed.</summary>
    public void Crash() => Writer.Crash();

    public void Dispose()
    {
        Writer.End();
        folder.Roll(except: FilePath);
    }
}
