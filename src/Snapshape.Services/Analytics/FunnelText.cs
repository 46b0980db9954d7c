/*
 * Turns one finished FunnelResult into bytes or text without counting anything itself. Table
 * builds the headings and the rows as parallel lists of ready-made strings, lets Aligned pad them
 * into columns, once for the levels and once for the tower, and ends with the line from Summary.
 * Json walks the same rows but hands the raw numbers to a JSON writer. In both, the result's Split
 * decides whether rows lead with a figure or version, so a column added to one form has to be
 * added to the other by hand.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text;
using Snapshape.Files;

namespace Snapshape.Analytics;

/// <summary>The funnel as an aligned table for a terminal, and as JSON for other programs.</summary>
public static class FunnelText
{
    /// <summary>
    /// Keeps the decimal point and the dates the same whatever the machine's locale, so 2.5 is
    /// never printed as 2,5.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Table(FunnelResult result)
    {
        var text = new StringBuilder();
        // Doubles as the heading and as the flag for the extra column: null means neither the
        // heading nor the rows get one. Both must test it alike, or the cells slip away from their
        // headings.
        string? by = result.Split switch { FunnelSplit.Figure => "figure", FunnelSplit.Version => "version", _ => null };
        var head = new List<string>();
        if (by != null) head.Add(by);
        head.AddRange(["level", "players", "started", "restarted", "complete", "failed", "completed", "attempts", "stopped"]);
        var rows = result.Levels.Select(r =>
        {
            var cells = new List<string>();
            if (by != null) cells.Add(Group(r.Group));
            // The order must match the headings above. The median is null for a level nobody has
            // won, shown as "-"; wins after 2 and 3 attempts give 2.5, while a whole median prints
            // without a decimal.
            cells.AddRange([N(r.Level), N(r.Players), N(r.Started), N(r.Restarted), N(r.Complete), N(r.Failed), Share(r.CompletedShare),
                r.MedianAttempts is { } m ? m.ToString("0.#", Inv) : "-", N(r.Stopped)]);
            return cells;
        }).ToList();
        Aligned(text, head, rows, leftColumns: by != null ? 1 : 0);

        if (result.Tower.Count > 0)
        {
            text.Append('\n');
            var towerHead = new List<string>();
            if (by != null) towerHead.Add(by);
            towerHead.AddRange(["tower", "players", "started", "complete", "failed", "completed", "failed at layer"]);
            var towerRows = result.Tower.Select(t =>
            {
                var cells = new List<string>();
                if (by != null) cells.Add(Group(t.Group));
                // The first cell holds the place of the "tower" heading; without it each count
                // would move one column to the left. The last cell lists layer and failures, such
                // as "3: 2, 7: 1" for two failures at layer 3 and one at layer 7.
                cells.AddRange(["", N(t.Players), N(t.Started), N(t.Complete), N(t.Failed), Share(t.CompletedShare),
                    t.FailedAtLayer.Count == 0 ? "-" : string.Join(", ", t.FailedAtLayer.Select(kv => $"{N(kv.Key)}: {N(kv.Value)}"))]);
                return cells;
            }).ToList();
            Aligned(text, towerHead, towerRows, leftColumns: by != null ? 1 : 0, lastLeft: true);
        }
        text.Append('\n').Append(Summary(result)).Append('\n');
        return text.ToString();
    }

    /// <summary>The summary line: players, sessions, reports and the span of time they cover.</summary>
    public static string Summary(FunnelResult result)
    {
        var line = $"{N(result.Players)} {Plural(result.Players, "player")}, {N(result.Sessions)} {Plural(result.Sessions, "session")}, "
            + $"{N(result.Reports)} {Plural(result.Reports, "report")}";
        // Both ends are null until a report has been counted, and then the span is left out. The
        // times are already UTC, so they are only labelled, not converted.
        if (result.From is { } from && result.To is { } to)
            line += $", {from.ToString("yyyy-MM-dd HH:mm", Inv)} to {to.ToString("yyyy-MM-dd HH:mm", Inv)} UTC ({Span(to - from)})";
        if (result.Custom > 0)
            line += $"; {N(result.Custom)} of the reports are of players' own figures, not counted in the levels";
        return line;
    }

    /// <summary>
    /// Each unit starts at two, so its plural always fits and short spans keep detail: 47 hours
    /// stays "47 hours", 90 minutes stays "90 minutes", and a single report gives "0 s".
    /// </summary>
    static string Span(TimeSpan span) =>
        span.TotalDays >= 2 ? $"{span.TotalDays:0} days"
        : span.TotalHours >= 2 ? $"{span.TotalHours:0} hours"
        : span.TotalMinutes >= 2 ? $"{span.TotalMinutes:0} minutes"
        : $"{span.TotalSeconds:0} s";

    static string Plural(long n, string word) => n == 1 ? word : word + "s";

    static string N(long n) => n.ToString(Inv);

    /// <summary>
    /// Takes a fraction from 0 to 1: two winners among three players give 0.6667, shown as "66.7
    /// %".
    /// </summary>
    static string Share(double share) => (share * 100).ToString("0.0", Inv) + " %";

    // Figure names and versions come from the files: nothing in them may drive the terminal or stretch the table.
    static string Group(string? name) => string.IsNullOrEmpty(name) ? "-" : SafeText.ForTerminal(name, 32);

    static void Aligned(StringBuilder text, List<string> head, List<List<string>> rows, int leftColumns, bool lastLeft = false)
    {
        // Widths start from the headings and grow to the longest cell, so all rows must be known
        // before the first line is written. A row may not have more cells than the head, or the
        // index runs past this array.
        var widths = head.Select(h => h.Length).ToArray();
        foreach (var row in rows)
            for (int i = 0; i < row.Count; i++)
                widths[i] = Math.Max(widths[i], row[i].Length);
        void Line(List<string> cells)
        {
            var line = new StringBuilder();
            for (int i = 0; i < cells.Count; i++)
            {
                if (i > 0) line.Append("  ");
                bool left = i < leftColumns || (lastLeft && i == cells.Count - 1);
                line.Append(left ? cells[i].PadRight(widths[i]) : cells[i].PadLeft(widths[i]));
            }
            // Trimming drops the padding that a left-aligned last column would leave at the line's
            // end.
            text.Append(line.ToString().TrimEnd()).Append('\n');
        }
        Line(head);
        foreach (var row in rows)
            Line(row);
    }

    /// <summary>
    /// {"levels": [{"level", "players", "started", "restarted", "complete", "failed", "completed_share",
    /// "median_attempts", "stopped"}, ...], "players", "sessions", "reports", then the additions: "custom_reports"
    /// (only when there are any), "tower", "from", "to". Split rows lead with "figure" or "version".
    /// </summary>
    public static byte[] Json(FunnelResult result)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The fixed newline gives the same bytes on each platform. Leaving the block disposes the
        // writer, which flushes it into the buffer; the closing newline and the copy must come
        // after that.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            string? by = result.Split switch { FunnelSplit.Figure => "figure", FunnelSplit.Version => "version", _ => null };
            w.WriteStartObject();
            w.WriteStartArray("levels");
            foreach (var r in result.Levels)
            {
                w.WriteStartObject();
                if (by != null) WriteGroup(w, by, r.Group);
                w.WriteNumber("level", r.Level);
                w.WriteNumber("players", r.Players);
                w.WriteNumber("started", r.Started);
                w.WriteNumber("restarted", r.Restarted);
                w.WriteNumber("complete", r.Complete);
                w.WriteNumber("failed", r.Failed);
                // Stays a fraction, unlike the table's percentage: two winners of three give
                // 0.6667.
                w.WriteNumber("completed_share", Math.Round(r.CompletedShare, 4));
                if (r.MedianAttempts is { } m) w.WriteNumber("median_attempts", m);
                else w.WriteNull("median_attempts");
                w.WriteNumber("stopped", r.Stopped);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("players", result.Players);
            w.WriteNumber("sessions", result.Sessions);
            w.WriteNumber("reports", result.Reports);
            if (result.Custom > 0) w.WriteNumber("custom_reports", result.Custom);
            w.WriteStartArray("tower");
            foreach (var t in result.Tower)
            {
                w.WriteStartObject();
                if (by != null) WriteGroup(w, by, t.Group);
                w.WriteNumber("players", t.Players);
                w.WriteNumber("started", t.Started);
                w.WriteNumber("complete", t.Complete);
                w.WriteNumber("failed", t.Failed);
                w.WriteNumber("completed_share", Math.Round(t.CompletedShare, 4));
                // JSON property names are strings, so the layer number becomes the key and the
                // failures there its value, as in "3": 2.
                w.WriteStartObject("failed_at_layer");
                foreach (var (layer, count) in t.FailedAtLayer)
                    w.WriteNumber(layer.ToString(Inv), count);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // The quoted Z is literal text and converts nothing; it is true because LevelFunnel
            // builds these times as UTC.
            if (result.From is { } from) w.WriteString("from", from.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", Inv));
            else w.WriteNull("from");
            if (result.To is { } to) w.WriteString("to", to.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", Inv));
            else w.WriteNull("to");
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A missing or empty name becomes null where the table shows "-". Other names are written in
    /// full, as the writer escapes control characters itself.
    /// </summary>
    static void WriteGroup(Utf8JsonWriter w, string by, string? group)
    {
        if (string.IsNullOrEmpty(group)) w.WriteNull(by);
        else w.WriteString(by, group);
    }
}
