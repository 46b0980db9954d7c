using System.IO.Compression;
using System.Text;
using Snapshape.Content;
using Snapshape.Replays;

namespace Snapshape.Tests.Platform;

/// <summary>Replay files made by hand: gzip in and out, and a small sound recording to damage line by line.</summary>
static class ReplayFiles
{
    public const string Build = "test-build";

    /// <summary>
    /// A whole replay of two frames. Its lines, counted from 1: 1 magic, 2 version, 3 build, 4 os, 5 started, 6 mode,
    /// 7 seed, 8 figures, 9 window, 10 settings, 11 store, 12 frames, 13 and 14 the frames, 15 the checksum, 16 end.
    /// </summary>
    public static readonly string[] Sound =
    [
        "snapshape-replay 1",
        "version 0.9.0",
        "build " + Build,
        "os \"Linux\"",
        "started 2026-01-01T00:00:00Z",
        "mode shape",
        "seed 7",
        "figures - \"-\"",
        "window 540 960 0",
        "settings {}",
        "store {\"Level\":2}",
        "frames",
        "16667 @ 270 480",
        "16667 down k P m Next bg w 600 1000 fs 1",
        "= 0123456789abcdef",
        "end 2",
    ];

    public static string Text(IEnumerable<string> lines) => string.Join('\n', lines) + "\n";

    public static byte[] Zip(string text) => Zip(Encoding.UTF8.GetBytes(text));

    public static byte[] Zip(byte[] raw)
    {
        var output = new MemoryStream();
        using (var zip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) zip.Write(raw);
        return output.ToArray();
    }

    public static string Unzip(byte[] bytes)
    {
        using var zip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var text = new MemoryStream();
        zip.CopyTo(text);
        return Encoding.UTF8.GetString(text.ToArray());
    }

    public static Replay Read(string text, string? build = Build) => ReplayReader.Read(Zip(text), "replay.gz", build, GameModes.Game.Names);

    public static ReplayHeader Header(IReadOnlyDictionary<string, int>? store = null, ulong seed = 7) => new()
    {
        GameVersion = "0.9.0",
        Build = Build,
        Os = "Linux test",
        Started = "2026-01-01T00:00:00Z",
        Mode = "shape",
        Seed = seed,
        WindowWidth = 540,
        WindowHeight = 960,
        Store = store ?? new Dictionary<string, int>(),
    };
}

/// <summary>
/// A file in memory that can be told to fail: from some byte on every write throws as a full disk does, and its
/// position can start far in, as a long recording's would.
/// </summary>
sealed class FakeFile : Stream
{
    readonly MemoryStream bytes = new();
    readonly long startsAt;

    public FakeFile(long startsAt = 0) => this.startsAt = startsAt;

    /// <summary>Writes that would take the file past this many bytes throw.</summary>
    public long FailAfter { get; set; } = long.MaxValue;

    public int Flushes { get; private set; }

    public byte[] Written => bytes.ToArray();

    public override bool CanRead => false;
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => startsAt + bytes.Length;

    public override long Position
    {
        get => startsAt + bytes.Position;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public bool Closed { get; private set; }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(Closed, this);
        if (bytes.Length + buffer.Length > FailAfter) throw new IOException("No space left on device");
        bytes.Write(buffer);
    }

    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(Closed, this);
        Flushes++;
    }

    protected override void Dispose(bool disposing)
    {
        Closed = true;
        base.Dispose(disposing);
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
