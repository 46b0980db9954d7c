using System.Globalization;
using System.Text.Json;
using System.Text;
using Snapshape.Files;
using Snapshape.Platform;

namespace Snapshape.Storage;

/// <summary>
/// The integer store kept in prefs.json. Loaded once; every write replaces the whole file through a temporary file
/// of this process's own, so a crash leaves either the old or the new file, never half of one. A save takes
/// prefs.json.lock and reads the file first, so that what another game on the folder saved is merged rather than
/// written over: the keys this game set are its own, the others are kept as the file has them, and the game's
/// <see cref="IStoreMerge"/> settles its own keys. The values in memory stay this game's, so a running game never
/// jumps under the player; the file holds the merge, and the next start plays from it.
/// Disk trouble is told on the error writer, once, and never reaches the game: values stay in memory and every
/// later write tries again.
/// </summary>
public sealed class PrefsStore : IIntStore, IBatchedStore, IMergingStore
{
    public const string FileName = "prefs.json";
    public const string LockName = "prefs.json.lock";

    // A save holds the lock for a read and a write; a holder slower than this is stuck, and we save without it.
    static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    // The keys this game has set: in a merge the others are kept as the file has them.
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    // The keys this game reads or writes: when the file would outgrow what a start reads back, these are kept first.
    readonly HashSet<string> used = new(StringComparer.Ordinal);
    bool droppedTold;
    readonly StoreFile file;
    readonly IStoreMerge? merge;
    readonly TextWriter errors;
    readonly string path;
    bool backupPending;
    bool writeFailing;
    int batchDepth;
    bool dirty;

    public PrefsStore(DataDirectory dir, TextWriter errors, IStoreMerge? merge = null)
    {
        this.errors = errors;
        this.merge = merge;
        file = new StoreFile(dir, FileName);
        path = file.Path;
        Load();
    }

    /// <summary>How many times the file was written; a batch of writes is one.</summary>
    internal int Saves { get; private set; }

    public bool HasKey(string key)
    {
        used.Add(key);
        return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        used.Add(key);
        return values.GetValueOrDefault(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        values[key] = value;
        changed.Add(key);
        used.Add(key);
        if (batchDepth > 0) dirty = true;
        else Save();
    }

    /// <summary>Holds writes back until the matching <see cref="EndBatch"/>, which saves them in one go.</summary>
    public void BeginBatch() => batchDepth++;

    public void KeepOursOnNextSave() => keepOurs = true;

    bool keepOurs;

    public void EndBatch()
    {
        if (batchDepth == 0 || --batchDepth > 0 || !dirty) return;
        dirty = false;
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    public ulong ContentHash() => StoreHash.Of(values);

    void Load()
    {
        file.SweepLeftovers();
        var lockPath = file.Dir.FilePath(LockName);
        if (StoreFile.NotOursAt(lockPath) is { } notOurs)
            errors.WriteLine($"snapshape: {lockPath} {notOurs}; left as it is, and saves go on without it");
        var read = file.Read();
        if (read.Blocked != null)
        {
            // What cannot be read cannot be kept as a copy either, so it is not written over.
            Unwritable(read.Blocked);
            return;
        }
        if (read.Damaged != null)
        {
            Damaged(read.Damaged);
            return;
        }
        if (read.Bytes == null) return;
        var problem = Parse(read.Bytes, values);
        if (problem != null)
            Damaged(problem);
        else if (file.IsReadOnly())
            Unwritable("is read-only");
    }

    /// <summary>Told once, now: the writes of this run fail quietly and each one tries again.</summary>
    void Unwritable(string problem)
    {
        writeFailing = true;
        errors.WriteLine($"snapshape: {path} {problem}; progress is kept in memory only while this run lasts");
    }

    void Damaged(string problem)
    {
        // Keep the player's file until we are about to write over it: it may be fixable by hand.
        backupPending = true;
        errors.WriteLine($"snapshape: {path} {problem}; kept {values.Count} of its entries, "
            + $"it will be kept as {file.BackupName} before it is next saved");
    }

    /// <summary>Reads every usable entry into <paramref name="into"/>; returns what was wrong, or null.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> into)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
            return "is empty";
        var reader = new Utf8JsonReader(bytes);
        var bad = new List<string>();
        var duplicated = new List<string>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                return "does not hold a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!keys.Add(key)) duplicated.Add(key);
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
                {
                    into[key] = value;
                    continue;
                }
                reader.Skip();
                // Of a key named twice, the last value decides, as in most JSON readers.
                into.Remove(key);
                bad.Add(key);
            }
            // Anything after the closing brace is damage too.
            reader.Read();
        }
        catch (Exception e) when (StoreFile.IsParseFailure(e))
        {
            return Describe(bad, duplicated, $"is not valid JSON ({OneLine(e.Message)})");
        }
        return bad.Count == 0 && duplicated.Count == 0 ? null : Describe(bad, duplicated, null);
    }

    static string Describe(List<string> bad, List<string> duplicated, string? syntax)
    {
        var parts = new List<string>();
        if (syntax != null)
            parts.Add(syntax);
        if (duplicated.Count > 0)
            parts.Add($"names {Quoted(duplicated)} more than once");
        if (bad.Count > 0)
            parts.Add($"has {bad.Count} value(s) that are not 32-bit integers ({Quoted(bad)})");
        return string.Join(" and ", parts);
    }

    static string Quoted(List<string> keys) => SafeText.ForTerminal("\"" + string.Join("\", \"", keys) + "\"");

    void Save()
    {
        try
        {
            file.Dir.Create();
            // Without the lock (a stuck holder, a lock file that is not ours) the save still merges what it reads.
            using var held = FileLock.Take(file.Dir.FilePath(LockName), LockPatience);
            file.Replace(WithinTheCap(MergedWithTheFile()), backupPending);
            backupPending = false;
            keepOurs = false;
            Saves++;
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // One line per run of failures; the value stays in memory and the next write retries.
            if (!writeFailing)
                errors.WriteLine($"snapshape: could not save {path} ({OneLine(e.Message)}); keeping the values for this run");
            writeFailing = true;
        }
    }

    /// <summary>What to write: this game's values merged with what the file holds now, another game's save perhaps.</summary>
    Dictionary<string, int> MergedWithTheFile()
    {
        var read = file.Read();
        if (read.Blocked != null) throw new IOException($"{path} {read.Blocked}");
        if (read.Missing) return values;
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        if (read.Bytes == null || Parse(read.Bytes, stored) != null)
        {
            // Damaged (since we read it, or as we read it): ours stand, and what is there is kept as the copy.
            backupPending = true;
            return values;
        }
        var merged = new Dictionary<string, int>(stored, StringComparer.Ordinal);
        foreach (var key in changed)
            merged[key] = values[key];
        if (!keepOurs) merge?.Merge(stored, values, merged);
        return merged;
    }

    /// <summary>
    /// What the next start reads back: the file in its usual layout, or without its spaces when that is too long for
    /// the read cap, or, when even that is, without the keys this game does not use (another build's), told once.
    /// </summary>
    byte[] WithinTheCap(Dictionary<string, int> merged)
    {
        var bytes = Encode(merged);
        if (bytes.Length <= StoreFile.MaxBytes) return bytes;
        bytes = Encode(merged, compact: true);
        if (bytes.Length <= StoreFile.MaxBytes) return bytes;
        var kept = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in merged.Keys.Where(used.Contains)) kept[key] = merged[key];
        int room = StoreFile.MaxBytes - Encode(kept, compact: true).Length;
        foreach (var key in merged.Keys.Where(k => !used.Contains(k)).Order(StringComparer.Ordinal))
        {
            // A key and its value as the compact layout writes them, with the comma before it.
            int size = Encoding.UTF8.GetByteCount(JsonSerializer.Serialize(key)) + 2 + merged[key].ToString(CultureInfo.InvariantCulture).Length;
            if (size > room) continue;
            room -= size;
            kept[key] = merged[key];
        }
        if (!droppedTold)
            errors.WriteLine($"snapshape: {path} would be larger than {StoreFile.MaxBytes / 1024} KiB; {merged.Count - kept.Count} key(s) this game does not use are left out of it");
        droppedTold = true;
        return Encode(kept, compact: true);
    }

    /// <summary>One line, keys in ordinal order so the file does not churn between saves.</summary>
    internal static byte[] Encode(IReadOnlyDictionary<string, int> values, bool compact = false)
    {
        var text = new StringBuilder("{");
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            if (text.Length > 1)
                text.Append(compact ? "," : ", ");
            text.Append(JsonSerializer.Serialize(key)).Append(compact ? ":" : ": ").Append(values[key].ToString(CultureInfo.InvariantCulture));
        }
        return Encoding.UTF8.GetBytes(text.Append("}\n").ToString());
    }

    internal static string OneLine(string message) => StoreFile.OneLine(message);
}
