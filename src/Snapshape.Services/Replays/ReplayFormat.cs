using Snapshape.Files;

namespace Snapshape.Replays;

/// <summary>
/// The replay file: a gzip stream of UTF-8 text lines, flushed (sync flush) about once a second, so a killed game
/// leaves a file that reads up to its last flush.
/// <code>
/// snapshape-replay 1              format and its version
/// version 0.9.0                   the game's version
/// build 8c1f…                     which exact build recorded it (replays play only on that build)
/// os "Linux 6.1 x64"              for the bug report, not checked
/// platform linux-x64              where it was recorded: elsewhere the checksums are not checked (may be left out)
/// started 2026-12-24T17:00:00Z    for the bug report, not checked
/// mode shape                      launch options that matter
/// seed 1234567
/// figures 3fa9… /path             digest of the figure files, and where they were read from
/// window 540 960 0                window size in screen units, full screen 0/1
/// settings {"muted":false,…}      the settings the game started with (one JSON line)
/// store {"playerLevel":3,…}       the stored counters it started with (one JSON line)
/// frames
/// 16667 @ 270 480                 one line a frame: its time in microseconds, then what happened before it
/// 16671 down
/// 16660 @ 271.5 470 k Esc m Next
/// = 5f0e6a9c12d4b3a1              the game's state checksum after the frame above (about every second)
/// crash 1234                      the frame above threw (the session's crash report names it)
/// end 3600                        a complete recording of that many frames
/// </code>
/// The items of a frame line, in the order the game met them: <c>k NAME</c> a game key (R, P, M, F1, F11, Esc),
/// <c>m NAME</c> a menu key (Previous, Next, Decrease, Increase, Choose), <c>bg</c> the window went to the background
/// (the pause menu opened), <c>w W H</c> the window's new size, <c>fs 0|1</c> full screen as the game saw it,
/// <c>@ X Y</c> the pointer's new place in play-area pixels, <c>down</c> and <c>up</c> the button, <c>quit</c> the
/// keys ended the session before the frame ran. Whatever is not on a line is as it was on the line before.
/// </summary>
public static class ReplayFormat
{
    public const string Magic = "snapshape-replay";
    public const int Version = 1;
    public const string Extension = ".replay";

    /// <summary>A replay past this is not ours (the folder keeps 20 MB of them at most).</summary>
    public const int MaxFileBytes = 20 * InputFile.MiB;

    /// <summary>What a replay may unpack to: many hours of play, far from what fills a machine's memory.</summary>
    public const int MaxTextBytes = 64 * InputFile.MiB;

    /// <summary>
    /// Most frames a replay may hold: over sixteen hours at 60 frames a second. The recorder ends a recording here,
    /// and the reader refuses a file with more.
    /// </summary>
    public const int MaxFrames = 3_600_000;

    /// <summary>Most events (keys, menu keys, resizes...) a replay may hold; the recorder ends a recording here too.</summary>
    public const int MaxEvents = 1_000_000;

    /// <summary>What the recorder keeps of what came before one frame; more in one frame is dropped as it comes.</summary>
    public const int MaxBeforeFrameBytes = 4 * 1024;

    /// <summary>The longest frame line the recorder writes: what came before it, its time, the pointer, the button.</summary>
    public const int MaxFrameLineBytes = MaxBeforeFrameBytes + 96;

    /// <summary>The longest header line (the store and the settings are one line of JSON each).</summary>
    public const int MaxHeaderLineBytes = 64 * 1024;

    /// <summary>The window's longest frame; longer ones are played as this (the game falls behind, never jumps).</summary>
    public const int LongestFrameMicros = 50_000;

    /// <summary>The frame time the game steps: whole microseconds, so a replay gives the game the very same float.</summary>
    public static float Seconds(int micros) => micros / 1_000_000f;

    /// <summary>A measured frame time as the game will step it: whole microseconds, from 0 to the longest frame.</summary>
    public static int Micros(double seconds) =>
        double.IsFinite(seconds) ? (int)Math.Clamp(Math.Round(seconds * 1_000_000), 0, LongestFrameMicros) : 0;

    /// <summary>A checksum is written once this much game time has passed since the last.</summary>
    public const int ChecksumEveryMicros = 1_000_000;
}
