using System.Numerics;
using Snapshape.Desktop.Replays;
using Snapshape.Platform;
using Snapshape.Replays;

namespace Snapshape.Tests.Reliability;

/// <summary>Replays of this very build, written by the game's recorder, for the real program to play.</summary>
static class GameReplays
{
    public static ReplayHeader Header() => new()
    {
        GameVersion = BuildInfo.Version, Build = BuildInfo.Id, Os = BuildInfo.Os, Platform = BuildInfo.Platform,
        Started = "2027-01-01T00:00:00Z", Mode = "shape", Seed = 7, WindowWidth = 540, WindowHeight = 960,
        Settings = """{"muted":false,"volume":80}""", Store = new Dictionary<string, int>(),
    };

    /// <summary>A whole recording of idle frames (no checksums); what the recorder said goes to <paramref name="errors"/>.</summary>
    public static void Idle(string path, int frames, TextWriter? errors = null, ReplayHeader? header = null)
    {
        using var writer = new ReplayWriter(File.Create(path), header ?? Header(), errors ?? TextWriter.Null, Path.GetFileName(path), () => 0);
        var idle = new PointerSample(new Vector2(270, 480), false);
        for (int i = 0; i < frames; i++) writer.Frame(16_667, idle);
        writer.End();
    }
}
