using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Snapshape.Content;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Storage;

namespace Snapshape.Desktop.Settings;

/// <summary>The player's desktop choices: the mode last played, sound on or off and its volume, and the window.</summary>
public sealed record GameSettings
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>Beyond this a stored size is taken for damage rather than a very large screen.</summary>
    public const int LargestSide = 16384;

    public GameMode mode { get; init; } = GameMode.Shape;
    public bool muted { get; init; }
    /// <summary>0 to 100.</summary>
    public int volume { get; init; } = EngineServices.DefaultVolume;
    public int windowWidth { get; init; } = DefaultWidth;
    public int windowHeight { get; init; } = DefaultHeight;
    public bool fullscreen { get; init; }
}

/// <summary>
/// settings.json beside prefs.json, which it never touches. Keys it does not know (from a newer build, or added by
/// hand) are kept and written back. A damaged file or value falls back to the default with one line on the error
/// writer, and the file is kept as settings.json.bak before it is next saved. Writes go through a temporary file of
/// this process's own and a rename, so a crash leaves the old file or the new one, never half of one, and windows
/// sharing the folder never write into each other's temporary file. A link, a pipe or a device in its place is told
/// once and left alone.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    // One line ending on every platform, so the file reads the same wherever it was written.
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, NewLine = "\n" };
    static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip };

    readonly StoreFile file;
    readonly TextWriter errors;
    readonly string path;
    // The file as read, so that what we do not understand survives our saves.
    JsonObject document = new();
    // What the file holds when it is healthy: saving the same again writes nothing.
    GameSettings? onDisk;
    bool backupPending;
    bool writeFailing;
    bool droppedTold;

    readonly GameModes modes;

    /// <param name="modes">The modes the file may name; the game's own when left out.</param>
    public SettingsStore(DataDirectory dir, TextWriter errors, GameModes? modes = null)
    {
        this.errors = errors;
        this.modes = modes ?? GameModes.Game;
        file = new StoreFile(dir, FileName);
        path = file.Path;
        Current = Load();
    }

    /// <summary>The settings as last loaded or saved.</summary>
    public GameSettings Current { get; private set; }

    public string FilePath => path;

    /// <summary>Writes the settings when they differ from what the file holds; disk trouble is told once and survived.</summary>
    public void Save(GameSettings settings)
    {
        Current = settings;
        if (!backupPending && settings == onDisk) return;
        Merge(document, settings);
        var bytes = WithinTheCap();
        try
        {
            file.Replace(bytes, backupPending);
            backupPending = false;
            onDisk = settings;
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!writeFailing)
                errors.WriteLine($"snapshape: could not save {path} ({StoreFile.OneLine(e.Message)}); keeping the settings for this run");
            writeFailing = true;
        }
    }

    /// <summary>
    /// What the next start reads back: the file in its usual layout, or without its spaces when that is too long for
    /// the read cap, or, when even that is, without the keys this game does not know (another build's), told once.
    /// </summary>
    byte[] WithinTheCap()
    {
        var bytes = Encoding.UTF8.GetBytes(document.ToJsonString(Indented) + "\n");
        if (bytes.Length <= StoreFile.MaxBytes) return bytes;
        bytes = Encoding.UTF8.GetBytes(document.ToJsonString() + "\n");
        if (bytes.Length <= StoreFile.MaxBytes) return bytes;
        int dropped = 0;
        foreach (var holder in new[] { document, document["window"] as JsonObject })
        {
            if (holder == null) continue;
            // From the last: what was added last goes first.
            foreach (var key in holder.Select(p => p.Key).Where(k => !IsKnown(holder, k)).Reverse().ToList())
            {
                holder.Remove(key);
                dropped++;
                bytes = Encoding.UTF8.GetBytes(document.ToJsonString() + "\n");
                if (bytes.Length <= StoreFile.MaxBytes) break;
            }
            if (bytes.Length <= StoreFile.MaxBytes) break;
        }
        if (!droppedTold)
            errors.WriteLine($"snapshape: {path} would be larger than {StoreFile.MaxBytes / 1024} KiB; {dropped} key(s) this game does not know are left out of it");
        droppedTold = true;
        return bytes;
    }

    bool IsKnown(JsonObject holder, string key) => holder == document
        ? key is "mode" or "muted" or "volume" or "window"
        : key is "width" or "height" or "fullscreen";

    GameSettings Load()
    {
        file.SweepLeftovers();
        var read = file.Read();
        if (read.Blocked != null)
        {
            // Left as it is: the choices of this run are not saved, and that is said now rather than at each save.
            writeFailing = true;
            errors.WriteLine($"snapshape: {path} {read.Blocked}; using the defaults, and the settings are kept for this run only");
            return new GameSettings();
        }
        if (read.Damaged != null)
        {
            Damaged(read.Damaged, "using the defaults");
            return new GameSettings();
        }
        if (read.Bytes == null) return new GameSettings();

        var settings = Parse(read.Bytes, out var parsed, out var problems, modes);
        if (parsed != null) document = parsed;
        if (problems.Count > 0)
            Damaged(string.Join(" and ", problems), parsed == null ? "using the defaults" : "using the defaults for those");
        else onDisk = settings;
        return settings;
    }

    void Damaged(string problem, string fallback)
    {
        // Keep the player's file until we are about to write over it: it may be fixable by hand.
        backupPending = true;
        errors.WriteLine($"snapshape: {path} {problem}; {fallback}, it will be kept as {file.BackupName} before it is next saved");
    }

    /// <summary>The settings in the bytes, with the defaults for whatever is missing or unusable.</summary>
    /// <param name="modes">The modes a stored one may name; the game's own when left out.</param>
    internal static GameSettings Parse(ReadOnlySpan<byte> bytes, out JsonObject? document, out List<string> problems, GameModes? modes = null)
    {
        problems = new List<string>();
        document = null;
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            problems.Add("is empty");
            return new GameSettings();
        }
        try
        {
            // Checked whole first: the document decodes its names and strings only when they are used.
            if (JsonCheck.Problem(bytes, Reading) is { } problem)
            {
                problems.Add(problem);
                return new GameSettings();
            }
            if (JsonNode.Parse(bytes, documentOptions: Reading) is not JsonObject obj)
            {
                problems.Add("does not hold a JSON object");
                return new GameSettings();
            }
            var bad = new List<string>();
            var result = Read(obj, bad, modes ?? GameModes.Game);
            if (bad.Count > 0) problems.Add($"has unusable value(s) for \"{string.Join("\", \"", bad)}\"");
            document = obj;
            return result;
        }
        catch (Exception e) when (StoreFile.IsParseFailure(e))
        {
            // Wherever the reader throws, the values read so far count for nothing.
            problems.Clear();
            problems.Add($"is not valid JSON ({StoreFile.OneLine(e.Message)})");
            return new GameSettings();
        }
    }

    static GameSettings Read(JsonObject obj, List<string> bad, GameModes modes)
    {
        var result = new GameSettings();
        if (obj.TryGetPropertyValue("mode", out var mode))
        {
            if (mode is JsonValue mv && mv.TryGetValue(out string? name) && modes.Named(name) is GameMode m) result = result with { mode = m };
            else bad.Add("mode");
        }
        if (obj.TryGetPropertyValue("muted", out var muted))
        {
            if (muted is JsonValue bv && bv.TryGetValue(out bool b)) result = result with { muted = b };
            else bad.Add("muted");
        }
        if (obj.TryGetPropertyValue("volume", out var volume))
        {
            if (volume is JsonValue vv && vv.TryGetValue(out int v) && v >= 0 && v <= 100) result = result with { volume = v };
            else bad.Add("volume");
        }
        if (obj.TryGetPropertyValue("window", out var windowNode))
        {
            if (windowNode is JsonObject window)
            {
                if (Side(window, "width", bad) is int w) result = result with { windowWidth = w };
                if (Side(window, "height", bad) is int h) result = result with { windowHeight = h };
                if (window.TryGetPropertyValue("fullscreen", out var full))
                {
                    if (full is JsonValue fv && fv.TryGetValue(out bool f)) result = result with { fullscreen = f };
                    else bad.Add("window.fullscreen");
                }
            }
            else bad.Add("window");
        }
        return result;
    }

    static int? Side(JsonObject window, string key, List<string> bad)
    {
        if (!window.TryGetPropertyValue(key, out var node)) return null;
        if (node is JsonValue v && v.TryGetValue(out int n) && n >= 1 && n <= GameSettings.LargestSide) return n;
        bad.Add("window." + key);
        return null;
    }

    // Known keys are set in place, so the file keeps its order and whatever else it holds.
    static void Merge(JsonObject document, GameSettings s)
    {
        document["mode"] = s.mode.Name;
        document["muted"] = s.muted;
        document["volume"] = s.volume;
        if (document["window"] is not JsonObject window)
        {
            window = new JsonObject();
            document["window"] = window;
        }
        window["width"] = s.windowWidth;
        window["height"] = s.windowHeight;
        window["fullscreen"] = s.fullscreen;
    }

}
