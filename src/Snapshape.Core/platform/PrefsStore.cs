using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Snapshape.Platform;

/// <summary>
/// The integer store kept in prefs.json. Loaded once; every write replaces the whole file
/// through a temporary file, so a crash leaves either the old or the new file, never half of one.
/// Disk trouble is told on the error writer and never reaches the game.
/// </summary>
public sealed class PrefsStore : IIntStore
{
    public const string FileName = "prefs.json";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly DataDirectory dir;
    readonly TextWriter errors;
    readonly string path;
    bool backupPending;
    bool writeFailing;

    public PrefsStore(DataDirectory dir, TextWriter errors)
    {
        this.dir = dir;
        this.errors = errors;
        path = dir.FilePath(FileName);
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    void Load()
    {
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
            Damaged($"could not be read ({OneLine(e.Message)})");
            return;
        }

        var problem = Parse(bytes, values);
        if (problem != null)
            Damaged(problem);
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
        var tmp = path + ".tmp";
        try
        {
            dir.Create();
            if (backupPending)
            {
                // If the damaged file cannot be copied, do not write over it either.
                if (File.Exists(path))
                    File.Copy(path, path + ".bak", overwrite: true);
                backupPending = false;
            }
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encode(values));
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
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
