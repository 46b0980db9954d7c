using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Snapshape.Platform;

/// <summary>
/// The integer store kept in prefs.json. Loaded once; every write replaces the whole file
/// through a temporary file of this store's own, so a crash leaves either the old or the new file,
/// never half of one, and two games sharing the folder never write into each other's.
/// Disk trouble is told on the error writer, once, and never reaches the game: values stay in memory
/// and every later write tries again.
/// </summary>
public sealed class PrefsStore : IIntStore, IBatchedStore
{
    public const string FileName = "prefs.json";

    // Temporary files older than this are left over from a game killed while saving.
    static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);
    static int instances;

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly DataDirectory dir;
    readonly TextWriter errors;
    readonly string path;
    readonly string tmp;
    bool backupPending;
    bool writeFailing;
    int batchDepth;
    bool dirty;

    public PrefsStore(DataDirectory dir, TextWriter errors)
    {
        this.dir = dir;
        this.errors = errors;
        path = dir.FilePath(FileName);
        tmp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref instances)}.tmp";
        Load();
    }

    /// <summary>How many times the file was written; a batch of writes is one.</summary>
    internal int Saves { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        if (batchDepth > 0) dirty = true;
        else Save();
    }

    /// <summary>Holds writes back until the matching <see cref="EndBatch"/>, which saves them in one go.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0 || --batchDepth > 0 || !dirty) return;
        dirty = false;
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    void Load()
    {
        SweepStaleTemporaries();
        if (Directory.Exists(path))
        {
            Unwritable("is a folder, not a file");
            return;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be read cannot be kept as a copy either, so it is not written over.
            backupPending = true;
            Unwritable($"could not be read ({OneLine(e.Message)})");
            return;
        }

        var problem = Parse(bytes, values);
        if (problem != null)
            Damaged(problem);
        else if (IsReadOnly())
            Unwritable("is read-only");
    }

    /// <summary>Told once, now: the writes of this run fail quietly and each one tries again.</summary>
    void Unwritable(string problem)
    {
        writeFailing = true;
        errors.WriteLine($"snapshape: {path} {problem}; progress is kept in memory only while this run lasts");
    }

    bool IsReadOnly()
    {
        try
        {
            return File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    void SweepStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(dir.Path))
                return;
            foreach (var file in Directory.EnumerateFiles(dir.Path, FileName + ".*tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemporary)
                    TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    void Damaged(string problem)
    {
        // Keep the player's file until we are about to write over it: it may be fixable by hand.
        backupPending = true;
        errors.WriteLine($"snapshape: {path} {problem}; kept {values.Count} of its entries, "
            + $"it will be copied to {FileName}.bak before it is next saved");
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
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                return "does not hold a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
                {
                    into[key] = value;
                    continue;
                }
                reader.Skip();
                bad.Add(key);
            }
            // Anything after the closing brace is damage too.
            reader.Read();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return Describe(bad, $"is not valid JSON ({OneLine(e.Message)})");
        }
        return bad.Count == 0 ? null : Describe(bad, null);
    }

    static string Describe(List<string> bad, string? syntax)
    {
        var parts = new List<string>();
        if (syntax != null)
            parts.Add(syntax);
        if (bad.Count > 0)
            parts.Add($"has {bad.Count} value(s) that are not 32-bit integers (\"{string.Join("\", \"", bad)}\")");
        return string.Join(" and ", parts);
    }

    void Save()
    {
        try
        {
            dir.Create();
            // The player may have made the file read-only to keep it as it is; a rename would not ask.
            if (IsReadOnly())
                throw new UnauthorizedAccessException($"{path} is read-only");
            if (backupPending)
            {
                // If the damaged file cannot be copied, do not write over it either.
                if (File.Exists(path))
                    File.Copy(path, path + ".bak", overwrite: true);
                backupPending = false;
            }
            AtomicFile.Write(path, tmp, Encode(values));
            Saves++;
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tmp);
            // One line per run of failures; the value stays in memory and the next write retries.
            if (!writeFailing)
                errors.WriteLine($"snapshape: could not save {path} ({OneLine(e.Message)}); keeping the values for this run");
            writeFailing = true;
        }
    }

    /// <summary>One line, keys in ordinal order so the file does not churn between saves.</summary>
    internal static byte[] Encode(IReadOnlyDictionary<string, int> values)
    {
        var text = new StringBuilder("{");
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            if (text.Length > 1)
                text.Append(", ");
            text.Append(JsonSerializer.Serialize(key)).Append(": ").Append(values[key].ToString(CultureInfo.InvariantCulture));
        }
        return Encoding.UTF8.GetBytes(text.Append("}\n").ToString());
    }

    static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
