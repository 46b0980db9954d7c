using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Replays;

/// <summary>A replay that cannot be played: not one, damaged, or from another build. The message is one line.</summary>
public sealed class ReplayFileException(string file, int line, string reason, bool otherBuild = false)
    : FileLineException(file, line, reason)
{
    /// <summary>A sound replay, recorded by a build other than this one.</summary>
    public bool OtherBuild { get; } = otherBuild;
}

/// <summary>
/// Reads a replay file and checks every line: the file comes from outside (a bug report, a download), so a number out
/// of range, a name the game does not know or a line out of place is a damaged file, never a guess. A file that stops
/// short (the game was killed, the download cut) reads as far as it is whole. It is read as a stream of lines, the
/// header (and its build) first, each line within what the recorder can write and the whole within the frames and
/// events a recording may hold, so what it holds in memory is bounded whatever the file: the file itself (at most
/// <see cref="ReplayFormat.MaxFileBytes"/>), one line, and the frames and events read (see <see cref="MaxMemoryBytes"/>).
/// </summary>
public static class ReplayReader
{
    /// <summary>Largest pointer coordinate a replay may hold, in pixels: far past any screen.</summary>
    public const float MaxCoordinate = 100_000;

    /// <summary>Largest window side a replay may hold.</summary>
    public const int MaxWindowSide = 16_384;

    const int MaxStoreKeys = 1000;

    /// <summary>
    /// The most a read holds, whatever the file: the file, the frames (their list while it grows and its last copy)
    /// and the events at their caps, and the header, reckoned from those caps. (What a read allocates is more: the lines
    /// it reads are let go as it goes.)
    /// </summary>
    public const long MaxMemoryBytes = ReplayFormat.MaxFileBytes
        + 2L * ReplayFormat.MaxFrames * 40 + 2L * ReplayFormat.MaxEvents * 12 + 16 * ReplayFormat.MaxHeaderLineBytes;

    static readonly string[] HostKeyNames = Enum.GetNames<HostKey>();
    static readonly string[] MenuKeyNames = Enum.GetNames<MenuKey>();
    static readonly string[] HeaderKeys = ["version", "build", "os", "started", "mode", "seed", "figures", "window", "settings", "store"];
    // Lines a header may leave out.
    static readonly string[] OptionalKeys = ["platform"];

    /// <param name="build">This game's build: a replay recorded by another is refused once its header is read.</param>
    /// <param name="modes">The game's modes by name; left out, any one-word name passes.</param>
    public static Replay Read(string path, string? build, IReadOnlyList<string>? modes = null)
    {
        var bytes = SafeFile.Read(path, ReplayFormat.MaxFileBytes, followLinks: true, out var failure);
        if (bytes == null)
            throw new ReplayFileException(path, 0, failure == ReadFailure.TooLarge
                ? $"larger than {ReplayFormat.MaxFileBytes / InputFile.MiB} MiB: not a replay of ours"
                : SafeFile.Describe(failure, ReplayFormat.MaxFileBytes));
        return Read(bytes, path, build, modes);
    }

    public static Replay Read(byte[] bytes, string name, string? build, IReadOnlyList<string>? modes = null)
    {
        using var lines = new ReplayLines(bytes, name);
        var header = ReadHeader(lines, name, build, modes);
        var frames = new List<ReplayFrame>();
        var events = new List<ReplayEvent>();
        var ending = ReplayEnding.Truncated;
        int crashFrame = 0;
        var pointer = new PointerSample(new Vector2(header.WindowWidth * 0.5f, header.WindowHeight * 0.5f), false);
        while (lines.Next(ReplayFormat.MaxFrameLineBytes) is { } text)
        {
            int line = lines.Number;
            var words = text.Split(' ');
            if (ending != ReplayEnding.Truncated)
                throw new ReplayFileException(name, line, "nothing may follow the line that ends the recording");
            switch (words[0])
            {
                case "=":
                    if (frames.Count == 0 || frames[^1].HasChecksum || words.Length != 2 || words[1].Length != 16
                        || !ulong.TryParse(words[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong sum))
                        throw new ReplayFileException(name, line, "a checksum line is '= ' and 16 hex digits, once after a frame");
                    frames[^1] = frames[^1] with { HasChecksum = true, Checksum = sum };
                    break;
                case "end" or "crash":
                    if (words.Length != 2 || words[1] != frames.Count.ToString(CultureInfo.InvariantCulture))
                        throw new ReplayFileException(name, line, $"'{words[0]}' must give the number of frames before it ({frames.Count})");
                    ending = words[0] == "end" ? ReplayEnding.Complete : ReplayEnding.Crashed;
                    crashFrame = ending == ReplayEnding.Crashed ? frames.Count : 0;
                    break;
                default:
                    if (frames.Count >= ReplayFormat.MaxFrames)
                        throw new ReplayFileException(name, line, $"more than {ReplayFormat.MaxFrames} frames: not a replay of ours");
                    frames.Add(ReadFrame(words, events, ref pointer, name, line));
                    if (events.Count > ReplayFormat.MaxEvents)
                        throw new ReplayFileException(name, line, $"more than {ReplayFormat.MaxEvents} events: not a replay of ours");
                    break;
            }
        }
        // A cut file ends where it is whole; a whole file without its last line was cut between lines.
        if (lines.Cut) ending = ReplayEnding.Truncated;
        return new Replay(header, frames, events.ToArray(), ending, crashFrame);
    }

    static ReplayHeader ReadHeader(ReplayLines lines, string name, string? build, IReadOnlyList<string>? modes)
    {
        var first = lines.Next(ReplayFormat.MaxHeaderLineBytes);
        if (first == null || !first.StartsWith(ReplayFormat.Magic + " ", StringComparison.Ordinal))
            throw new ReplayFileException(name, 1, "not a replay file");
        var formatWord = first[(ReplayFormat.Magic.Length + 1)..];
        if (formatWord != ReplayFormat.Version.ToString(CultureInfo.InvariantCulture))
            throw new ReplayFileException(name, 1, $"replay format {Quoted(formatWord)}; this game plays format {ReplayFormat.Version}", otherBuild: true);

        var values = new Dictionary<string, (string value, int line)>();
        while (true)
        {
            var text = lines.Next(ReplayFormat.MaxHeaderLineBytes)
                ?? throw new ReplayFileException(name, lines.Number + 1, "the file ends inside its header");
            if (text == "frames") break;
            int space = text.IndexOf(' ');
            var key = space < 0 ? text : text[..space];
            if (!(HeaderKeys.Contains(key) || OptionalKeys.Contains(key)) || values.ContainsKey(key))
                throw new ReplayFileException(name, lines.Number, $"'{Quoted(key)}' is no header line of a replay, or comes twice");
            values[key] = (space < 0 ? "" : text[(space + 1)..], lines.Number);
            // The build is checked first: another build may write lines this one does not know.
            if (key == "build" && build != null && values[key].value != build)
            {
                string version = values.TryGetValue("version", out var v) ? Quoted(v.value) : "unknown";
                throw new ReplayFileException(name, 0, $"recorded by another build of the game (version {version}); a replay plays only on the build that recorded it", otherBuild: true);
            }
        }
        foreach (var key in HeaderKeys)
            if (!values.ContainsKey(key)) throw new ReplayFileException(name, lines.Number, $"the header has no '{key}' line");

        string Value(string key) => values[key].value;
        ReplayFileException Bad(string key, string what) => new(name, values[key].line, $"'{key}' {what}");

        var mode = Value("mode");
        if (modes == null ? !IsWord(mode) : !modes.Contains(mode))
            throw Bad("mode", modes == null ? "is one word" : "is " + string.Join(" or ", modes));
        if (!ulong.TryParse(Value("seed"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)) throw Bad("seed", "needs a whole number");
        var figures = Value("figures").Split(' ', 2);
        if (figures.Length != 2 || !IsDigest(figures[0])) throw Bad("figures", "is a digest and a quoted folder");
        var platform = values.TryGetValue("platform", out var p) ? p.value : "-";
        if (!IsPlatform(platform)) throw Bad("platform", "is a word such as linux-x64");
        var window = Value("window").Split(' ');
        if (window.Length != 3 || !TryInt(window[0], 1, MaxWindowSide, out int width) || !TryInt(window[1], 1, MaxWindowSide, out int height)
            || window[2] is not ("0" or "1"))
            throw Bad("window", "is a width, a height and 0 or 1");

        return new ReplayHeader
        {
            GameVersion = Value("version"),
            Build = Value("build"),
            Os = JsonString(Value("os")) ?? throw Bad("os", "is a quoted text"),
            Platform = platform,
            Started = Value("started"),
            Mode = mode,
            Seed = seed,
            FiguresDigest = figures[0],
            FiguresFolder = JsonString(figures[1]) ?? throw Bad("figures", "is a digest and a quoted folder"),
            WindowWidth = width,
            WindowHeight = height,
            Fullscreen = window[2] == "1",
            Settings = IsJsonObject(Value("settings")) ? Value("settings") : throw Bad("settings", "is one JSON object"),
            Store = StoreOf(Value("store")) ?? throw Bad("store", $"is one JSON object of at most {MaxStoreKeys} whole numbers"),
        };
    }

    static ReplayFrame ReadFrame(string[] words, List<ReplayEvent> events, ref PointerSample pointer, string name, int line)
    {
        if (!TryInt(words[0], 0, ReplayFormat.LongestFrameMicros, out int micros))
            throw new ReplayFileException(name, line, $"a frame line starts with its time, 0 to {ReplayFormat.LongestFrameMicros} microseconds, not '{Quoted(words[0])}'");
        int first = events.Count;
        var position = pointer.Position;
        bool down = pointer.Down;
        for (int i = 1; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "k" when i + 1 < words.Length && Array.IndexOf(HostKeyNames, words[i + 1]) is >= 0 and var key:
                    events.Add(new ReplayEvent(ReplayEventKind.Key, key));
                    i++;
                    break;
                case "m" when i + 1 < words.Length && Array.IndexOf(MenuKeyNames, words[i + 1]) is >= 0 and var menu:
                    events.Add(new ReplayEvent(ReplayEventKind.MenuKey, menu));
                    i++;
                    break;
                case "bg":
                    events.Add(new ReplayEvent(ReplayEventKind.Background));
                    break;
                case "w" when i + 2 < words.Length && TryInt(words[i + 1], 1, MaxWindowSide, out int w) && TryInt(words[i + 2], 1, MaxWindowSide, out int h):
                    events.Add(new ReplayEvent(ReplayEventKind.Window, w, h));
                    i += 2;
                    break;
                case "fs" when i + 1 < words.Length && words[i + 1] is "0" or "1":
                    events.Add(new ReplayEvent(ReplayEventKind.Fullscreen, words[i + 1] == "1" ? 1 : 0));
                    i++;
                    break;
                case "quit":
                    events.Add(new ReplayEvent(ReplayEventKind.Quit));
                    break;
                case "@" when i + 2 < words.Length && TryCoordinate(words[i + 1], out float x) && TryCoordinate(words[i + 2], out float y):
                    position = new Vector2(x, y);
                    i += 2;
                    break;
                case "down":
                    down = true;
                    break;
                case "up":
                    down = false;
                    break;
                default:
                    throw new ReplayFileException(name, line, $"'{Quoted(words[i])}' is no item of a frame, or its values are missing or out of range");
            }
        }
        pointer = new PointerSample(position, down);
        return new ReplayFrame(micros, pointer, first, events.Count - first);
    }

    static bool TryInt(string word, int min, int max, out int value) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    static bool TryCoordinate(string word, out float value) =>
        float.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value) && Math.Abs(value) <= MaxCoordinate;

    static bool IsWord(string word) => word.Length is > 0 and <= 32 && word.All(char.IsAsciiLetterLower);

    static bool IsPlatform(string word) =>
        word.Length is > 0 and <= 40 && word.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_');

    static bool IsDigest(string word) =>
        word == "-" || (word.Length == 16 && ulong.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _));

    static string? JsonString(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<string>(json) is { } s && !InputFile.HasControl(s) ? s : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static bool IsJsonObject(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static Dictionary<string, int>? StoreOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var store = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (store.Count >= MaxStoreKeys || p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)
                    || !store.TryAdd(p.Name, v))
                    return null;
            }
            return store;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string Quoted(string word) => SafeText.ForTerminal(word, 60);
}
