using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;
using System.Text;

namespace Snapshape.Analytics;

/// <summary>What a report says happened, for counting.</summary>
internal enum ReportKind { Other, LevelStarted, LevelRestarted, LevelComplete, LevelFailed, TowerStarted, TowerComplete, TowerFailed }

/// <summary>
/// One report read back from a line of analytics.jsonl (or an element of a collector's batch): the fields the
/// counts need, with the texts as UTF-8 slices of the line. Read without building a document, so a million of them
/// cost no more than the reading.
/// </summary>
internal ref struct ReportLine
{
    public UInt128 Id;
    public long Ticks;
    public UInt128 Session;
    public ReadOnlySpan<byte> Install;
    public ReadOnlySpan<byte> Figure;
    public ReadOnlySpan<byte> Version;
    public ReportKind Kind;

    /// <summary>The level of a level report, the layer of a tower result; 0 when there is none.</summary>
    public int Number;

    /// <summary>A level of a figure of the player's own (its params say "custom": "true"), played outside the level order.</summary>
    public bool Custom;

    /// <summary>Longest text value taken; ids, names and versions are far shorter.</summary>
    const int MaxText = 256;

    /// <summary>
    /// Reads one report. False for damage: not valid UTF-8, not one JSON object, a field given twice, no event or
    /// time, a time that is no UTC time, a level report without a level from 1 up (or a tower result without a
    /// layer). A report with no id (written before the game gave them) is named by its bytes, as its upload names it;
    /// one with no install id counts its session as the player.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> line, out ReportLine report)
    {
        report = default;
        var text = line.TrimEnd("\r\n"u8);
        if (text.Length == 0 || !Utf8.IsValid(text))
            return false;
        bool hasId = false, hasTime = false, hasSession = false, hasEvent = false, hasParams = false;
        ReadOnlySpan<byte> session = default, number = default;
        bool numberGiven = false;
        try
        {
            var reader = new Utf8JsonReader(text);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueIsEscaped)
                {
                    // None of our keys needs escaping; an escaped key is another program's field.
                    reader.Read();
                    reader.Skip();
                    continue;
                }
                var name = reader.ValueSpan;
                reader.Read();
                if (name.SequenceEqual("id"u8))
                {
                    if (hasId || !TryText(ref reader, out var id) || id.Length == 0 || id.Length > 128) return false;
                    report.Id = Key(id);
                    hasId = true;
                }
                else if (name.SequenceEqual("time"u8))
                {
                    if (hasTime || !TryText(ref reader, out var time) || !TryTime(time, out report.Ticks)) return false;
                    hasTime = true;
                }
                else if (name.SequenceEqual("install"u8))
                {
                    if (!report.Install.IsEmpty || !TryText(ref reader, out report.Install) || report.Install.IsEmpty) return false;
                }
                else if (name.SequenceEqual("session"u8))
                {
                    if (hasSession || !TryText(ref reader, out session)) return false;
                    hasSession = true;
                }
                else if (name.SequenceEqual("event"u8))
                {
                    if (hasEvent || !TryText(ref reader, out var e)) return false;
                    report.Kind = KindOf(e);
                    hasEvent = true;
                }
                else if (name.SequenceEqual("figure"u8))
                {
                    if (!report.Figure.IsEmpty || !TryText(ref reader, out report.Figure)) return false;
                }
                else if (name.SequenceEqual("version"u8))
                {
                    if (!report.Version.IsEmpty || !TryText(ref reader, out report.Version)) return false;
                }
                else if (name.SequenceEqual("params"u8))
                {
                    if (hasParams || reader.TokenType != JsonTokenType.StartObject) return false;
                    hasParams = true;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        bool ours = !reader.ValueIsEscaped && (reader.ValueSpan.SequenceEqual("level"u8) || reader.ValueSpan.SequenceEqual("layer"u8));
                        bool custom = !reader.ValueIsEscaped && reader.ValueSpan.SequenceEqual("custom"u8);
                        reader.Read();
                        if (custom)
                        {
                            report.Custom = reader.TokenType == JsonTokenType.True
                                || (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && reader.ValueSpan.SequenceEqual("true"u8));
                            reader.Skip();
                            continue;
                        }
                        if (!ours)
                        {
                            reader.Skip();
                            continue;
                        }
                        if (numberGiven) return false;
                        numberGiven = true;
                        if (reader.TokenType == JsonTokenType.Number) number = reader.ValueSpan;
                        else if (!TryText(ref reader, out number)) return false;
                    }
                }
                else
                    reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        if (!hasEvent || !hasTime)
            return false;
        if (report.Kind is ReportKind.LevelStarted or ReportKind.LevelRestarted or ReportKind.LevelComplete or ReportKind.LevelFailed
            or ReportKind.TowerComplete or ReportKind.TowerFailed)
        {
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out report.Number) || report.Number < 1)
                return false;
        }
        if (!hasId)
            report.Id = Key(Encoding.ASCII.GetBytes(AnalyticsOutbox.ContentId(WithNewline(line))));
        report.Session = Key(session);
        if (report.Install.IsEmpty)
            report.Install = session;
        return true;
    }

    static ReadOnlySpan<byte> WithNewline(ReadOnlySpan<byte> line)
    {
        if (line.EndsWith("\n"u8)) return line;
        var bytes = new byte[line.Length + 1];
        line.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    /// <summary>A string value without escapes as it stands in the line; one with escapes (no id or name of ours has any) decoded.</summary>
    static bool TryText(scoped ref Utf8JsonReader reader, out ReadOnlySpan<byte> value)
    {
        value = default;
        if (reader.TokenType != JsonTokenType.String) return false;
        if (!reader.ValueIsEscaped)
        {
            value = reader.ValueSpan;
            return value.Length <= MaxText;
        }
        var decoded = Encoding.UTF8.GetBytes(reader.GetString()!);
        value = decoded;
        return decoded.Length <= MaxText;
    }

    static ReportKind KindOf(ReadOnlySpan<byte> e)
    {
        if (e.SequenceEqual("level_started"u8)) return ReportKind.LevelStarted;
        if (e.SequenceEqual("level_restarted"u8)) return ReportKind.LevelRestarted;
        if (e.SequenceEqual("level_complete"u8)) return ReportKind.LevelComplete;
        if (e.SequenceEqual("level_failed"u8)) return ReportKind.LevelFailed;
        if (e.SequenceEqual("tower_started"u8)) return ReportKind.TowerStarted;
        if (e.SequenceEqual("tower_complete"u8)) return ReportKind.TowerComplete;
        if (e.SequenceEqual("tower_failed"u8)) return ReportKind.TowerFailed;
        return ReportKind.Other;
    }

    /// <summary>
    /// 128 bits that stand for an id: our ids are 32 hex digits and are taken as they are; any other text is hashed,
    /// so a million ids cost sixteen bytes each to tell apart.
    /// </summary>
    public static UInt128 Key(ReadOnlySpan<byte> text)
    {
        if (text.Length == 32 && UInt128.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return value;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(text, hash);
        return new UInt128(BinaryPrimitives.ReadUInt64LittleEndian(hash), BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]));
    }

    /// <summary>The game's own form (2027-01-02T10:00:00.000Z) read by hand; any other ISO 8601 time with a zone the slow way.</summary>
    static bool TryTime(ReadOnlySpan<byte> t, out long ticks)
    {
        ticks = 0;
        if (t.Length == 24 && t[4] == '-' && t[7] == '-' && t[10] == 'T' && t[13] == ':' && t[16] == ':' && t[19] == '.' && t[23] == 'Z'
            && Digits(t[..4], out int year) && Digits(t[5..7], out int month) && Digits(t[8..10], out int day)
            && Digits(t[11..13], out int hour) && Digits(t[14..16], out int minute) && Digits(t[17..19], out int second)
            && Digits(t[20..23], out int ms)
            && year >= 1 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month)
            && hour < 24 && minute < 60 && second < 60)
        {
            ticks = new DateTime(year, month, day, hour, minute, second, ms, DateTimeKind.Utc).Ticks;
            return true;
        }
        // Another writer's form must still say which zone it is in: a local time is no time to compare.
        var s = Encoding.UTF8.GetString(t);
        if ((s.EndsWith('Z') || s.Contains('+', StringComparison.Ordinal) || s.LastIndexOf('-') > 10)
            && DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
        {
            ticks = parsed.UtcTicks;
            return true;
        }
        return false;
    }

    static bool Digits(ReadOnlySpan<byte> span, out int value)
    {
        value = 0;
        foreach (byte b in span)
        {
            if (b is < (byte)'0' or > (byte)'9') return false;
            value = value * 10 + (b - '0');
        }
        return true;
    }
}
