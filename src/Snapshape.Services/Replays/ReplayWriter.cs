using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Replays;

/// <summary>
/// Records a session as it is played, in the replay format: the host tells it what the game met before each frame
/// (keys, the window going to the background, a resize, full screen), then the frame with its time and pointer, and
/// after the frame lets it take the state's checksum when one is due. Lines are gathered in a buffer made once and
/// handed to the compressor about once a second, so a frame costs a few formatted numbers and allocates nothing.
/// Disk trouble stops the recording with one line on the error writer; the game plays on.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    /// <summary>
    /// A recording ends here (hours of play), as it ends at the frames and events a replay may hold
    /// (<see cref="ReplayFormat.MaxFrames"/>, <see cref="ReplayFormat.MaxEvents"/>): what it holds so far plays whole.
    /// </summary>
    public const long MaxRecordedBytes = 16L * InputFile.MiB;

    const int FlushEveryMillis = 1000;

    static readonly byte[][] HostKeyNames = Names<HostKey>();
    static readonly byte[][] MenuKeyNames = Names<MenuKey>();

    readonly Stream file;
    readonly GZipStream zip;
    readonly TextWriter errors;
    readonly Func<long> millis;
    readonly string shownName;
    // Everything since the last flush; full before a second is out only in a very busy second.
    readonly byte[] lines = new byte[64 * 1024];
    // What came before the coming frame; written in its line once the frame's time is known.
    readonly byte[] pending = new byte[ReplayFormat.MaxBeforeFrameBytes];
    int used;
    int pendingUsed;
    int pendingEvents;
    int events;
    // The file reached MaxRecordedBytes at the last flush: the recording ends before the next frame.
    bool full;
    long lastFlush;
    int sinceChecksum;
    PointerSample pointer = new(new(float.NaN, float.NaN), false);
    bool stopped;

    /// <param name="output">The file, written from its start; the writer owns it.</param>
    /// <param name="millis">A clock in milliseconds for the flushes (real time, not game time).</param>
    public ReplayWriter(Stream output, ReplayHeader header, TextWriter errors, string shownName, Func<long>? millis = null)
    {
        file = output;
        this.errors = errors;
        this.shownName = shownName;
        this.millis = millis ?? (() => Environment.TickCount64);
        zip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: false);
        try
        {
            zip.Write(Encoding.UTF8.GetBytes(HeaderText(header)));
            FlushNow();
        }
        catch (Exception e) when (IsDiskTrouble(e))
        {
            Stop(e);
        }
    }

    /// <summary>Frames written so far; the frame being played is the last of them.</summary>
    public int Frames { get; private set; }

    public bool Stopped => stopped;

    // ---- what came before a frame ----

    public void Key(HostKey key) => Pend("k "u8, HostKeyNames[(int)key]);

    public void Menu(MenuKey key) => Pend("m "u8, MenuKeyNames[(int)key]);

    public void Background() => Pend("bg"u8, []);

    public void Window(int width, int height)
    {
        if (!Room(pending, pendingUsed, 32)) return;
        pendingEvents++;
        Put(pending, ref pendingUsed, " w "u8);
        PutInt(pending, ref pendingUsed, width);
        Put(pending, ref pendingUsed, " "u8);
        PutInt(pending, ref pendingUsed, height);
    }

    public void Fullscreen(bool on) => Pend("fs "u8, on ? "1"u8 : "0"u8);

    /// <summary>
    /// The frame about to run, with its time and the pointer the game is given; written before it runs, so a frame
    /// that crashes is in the file. <paramref name="quit"/>: the keys ended the session and the frame does not run.
    /// </summary>
    public void Frame(int micros, PointerSample sample, bool quit = false)
    {
        if (stopped) return;
        if (AtLimit(quit) is { } limit)
        {
            errors.WriteLine($"snapshape: {shownName}: the recording holds {limit}, as much as a replay may; it ends here and the game plays on");
            End();
            return;
        }
        if (!Room(lines, used, pendingUsed + 80)) Flush();
        if (stopped) return;
        PutInt(lines, ref used, micros);
        pending.AsSpan(0, pendingUsed).CopyTo(lines.AsSpan(used));
        used += pendingUsed;
        pendingUsed = 0;
        events += pendingEvents + (quit ? 1 : 0);
        pendingEvents = 0;
        if (sample.Position != pointer.Position)
        {
            Put(lines, ref used, " @ "u8);
            PutFloat(lines, ref used, sample.Position.X);
            Put(lines, ref used, " "u8);
            PutFloat(lines, ref used, sample.Position.Y);
        }
        if (sample.Down != pointer.Down) Put(lines, ref used, sample.Down ? " down"u8 : " up"u8);
        if (quit) Put(lines, ref used, " quit"u8);
        Put(lines, ref used, "\n"u8);
        pointer = sample;
        Frames++;
        sinceChecksum += micros;
    }

    /// <summary>
    /// After the frame ran: the state's checksum once a second of game time is in, and the flush once a second; or the
    /// end of the file, when the game has said that what follows cannot be replayed.
    /// </summary>
    public void AfterFrame(Engine engine)
    {
        if (stopped) return;
        // Ended before the state after this frame is checked: a replay could not reach it.
        if (engine.Services.NotReplayable is { } why)
        {
            EndHere(why);
            return;
        }
        if (sinceChecksum >= ReplayFormat.ChecksumEveryMicros)
        {
            if (!Room(lines, used, 32)) Flush();
            if (stopped) return;
            sinceChecksum = 0;
            Put(lines, ref used, "= "u8);
            StateChecksum.Of(engine).TryFormat(lines.AsSpan(used), out int n, "x16", CultureInfo.InvariantCulture);
            used += n;
            Put(lines, ref used, "\n"u8);
        }
        if (millis() - lastFlush >= FlushEveryMillis) Flush();
    }

    /// <summary>The last frame written threw: the file says so and is closed.</summary>
    public void Crash() => Close("crash "u8);

    /// <summary>The session ended: the file says how many frames it holds and is closed.</summary>
    public void End() => Close("end "u8);

    // What the game plays next cannot be replayed: the file ends whole here, saying why, and the game plays on.
    void EndHere(string why)
    {
        if (stopped) return;
        errors.WriteLine($"snapshape: {shownName}: the recording ends here, as a replay could not follow: {SafeText.ForTerminal(why)}; the game plays on");
        End();
    }

    /// <summary>Hands what is gathered to the file; a kill after this loses nothing before it.</summary>
    public void Flush()
    {
        if (stopped) return;
        try
        {
            if (used > 0) zip.Write(lines, 0, used);
            used = 0;
            FlushNow();
        }
        catch (Exception e) when (IsDiskTrouble(e))
        {
            Stop(e);
            return;
        }
        if (file.CanSeek && file.Position > MaxRecordedBytes) full = true;
    }

    // What the file may not grow past with one more frame, or null while it may.
    string? AtLimit(bool quit) =>
        full ? $"{MaxRecordedBytes / InputFile.MiB} MB"
        : Frames >= ReplayFormat.MaxFrames ? $"{ReplayFormat.MaxFrames} frames"
        : events + pendingEvents + (quit ? 1 : 0) > ReplayFormat.MaxEvents ? $"{ReplayFormat.MaxEvents} events"
        : null;

    public void Dispose() => StopQuietly();

    void Close(ReadOnlySpan<byte> word)
    {
        if (!Room(lines, used, 32)) Flush();
        if (stopped) return;
        Put(lines, ref used, word);
        PutInt(lines, ref used, Frames);
        Put(lines, ref used, "\n"u8);
        Flush();
        StopQuietly();
    }

    void FlushNow()
    {
        zip.Flush();
        file.Flush();
        lastFlush = millis();
    }

    void Pend(ReadOnlySpan<byte> word, ReadOnlySpan<byte> name)
    {
        if (!Room(pending, pendingUsed, word.Length + name.Length + 1)) return;
        pendingEvents++;
        Put(pending, ref pendingUsed, " "u8);
        Put(pending, ref pendingUsed, word);
        Put(pending, ref pendingUsed, name);
    }

    static bool IsDiskTrouble(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException;

    void Stop(Exception e)
    {
        errors.WriteLine($"snapshape: {shownName}: the recording stops: {SafeText.ForTerminal(e.Message)}");
        // The file is let go as it stands, which reads as a recording cut at its last flush: ending the compressed
        // stream now would write its end after the lost write and spoil what came before.
        try
        {
            file.Dispose();
        }
        catch (Exception again) when (IsDiskTrouble(again))
        {
        }
        StopQuietly();
    }

    void StopQuietly()
    {
        if (stopped) return;
        stopped = true;
        try
        {
            zip.Dispose();
        }
        catch (Exception e) when (IsDiskTrouble(e))
        {
        }
    }

    static bool Room(byte[] buffer, int at, int needed) => at + needed <= buffer.Length;

    static void Put(byte[] buffer, ref int at, ReadOnlySpan<byte> bytes)
    {
        if (!Room(buffer, at, bytes.Length)) return;
        bytes.CopyTo(buffer.AsSpan(at));
        at += bytes.Length;
    }

    static void PutInt(byte[] buffer, ref int at, int value)
    {
        if (value.TryFormat(buffer.AsSpan(at), out int n, default, CultureInfo.InvariantCulture)) at += n;
    }

    // The shortest text that reads back as the very same float.
    static void PutFloat(byte[] buffer, ref int at, float value)
    {
        if (value.TryFormat(buffer.AsSpan(at), out int n, "R", CultureInfo.InvariantCulture)) at += n;
    }

    static byte[][] Names<T>() where T : struct, Enum =>
        Enum.GetNames<T>().Select(Encoding.ASCII.GetBytes).ToArray();

    static string HeaderText(ReplayHeader h)
    {
        var store = new SortedDictionary<string, int>(h.Store.ToDictionary(), StringComparer.Ordinal);
        return string.Join('\n',
            $"{ReplayFormat.Magic} {ReplayFormat.Version}",
            $"version {h.GameVersion}",
            $"build {h.Build}",
            $"os {JsonSerializer.Serialize(h.Os)}",
            $"platform {h.Platform}",
            $"started {h.Started}",
            $"mode {h.Mode}",
            $"seed {h.Seed.ToString(CultureInfo.InvariantCulture)}",
            $"figures {h.FiguresDigest} {JsonSerializer.Serialize(h.FiguresFolder)}",
            $"window {h.WindowWidth} {h.WindowHeight} {(h.Fullscreen ? 1 : 0)}",
            $"settings {h.Settings}",
            $"store {JsonSerializer.Serialize(store)}",
            "frames") + "\n";
    }
}
