using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Snapshape.Analytics;
using Snapshape.Desktop.Rendering;
using Snapshape.Files;
using Color = Raylib_cs.Color;

namespace Snapshape.Desktop.Stats;

/// <summary>
/// The funnel as a PNG: players per level as bars (the tower as a last bar of its own), and the share of them who
/// completed it as a line on the right-hand scale. Drawn with raylib's image functions and the game's own typeface
/// on the CPU: no window, no GPU and no display are needed, and the program carries nothing more for it.
/// </summary>
public static unsafe class FunnelPlot
{
    const int Width = 1280, Height = 720;
    const int Left = 96, Right = 96, Top = 120, Bottom = 96;

    static readonly Color Paper = new(250, 248, 244, 255);
    static readonly Color Ink = new(40, 44, 52, 255);
    static readonly Color Faint = new(120, 124, 132, 255);
    static readonly Color Rule = new(226, 222, 214, 255);
    static readonly Color ShareLine = new(214, 64, 69, 255);
    static readonly Color TowerBar = new(142, 142, 150, 255);

    // One colour per figure or version when the rows are split; the first is the bars' colour otherwise.
    static readonly Color[] GroupColours =
    [
        new(66, 133, 196, 255), new(245, 166, 35, 255), new(80, 170, 110, 255), new(150, 100, 190, 255),
        new(90, 190, 200, 255), new(200, 120, 160, 255), new(160, 140, 90, 255), new(110, 120, 200, 255),
    ];

    /// <summary>The PNG's bytes.</summary>
    public static byte[] Draw(FunnelResult result, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var image = Raylib.GenImageColor(Width, Height, Paper);
        var text = new Typesetter();
        try
        {
            DrawInto(ref image, text, result, title);
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            text.Dispose();
            Raylib.UnloadImage(image);
        }
    }

    static void DrawInto(ref Image image, Typesetter text, FunnelResult result, string title)
    {
        var bars = new List<(string label, string? group, int players, double share, bool tower)>();
        foreach (var r in result.Levels) bars.Add((r.Level.ToString(CultureInfo.InvariantCulture), r.Group, r.Players, r.CompletedShare, false));
        foreach (var t in result.Tower) bars.Add(("tower", t.Group, t.Players, t.CompletedShare, true));

        text.Draw(ref image, title, new Vector2(Left, 28), 34, Ink);
        text.Draw(ref image, FunnelText.Summary(result), new Vector2(Left, 70), 20, Faint);

        int plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        int maxPlayers = Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.players));
        long step = NiceStep(maxPlayers);
        long axisMax = (maxPlayers + step - 1) / step * step;

        // Scales: players on the left, the completed share on the right.
        for (long v = 0; v <= axisMax; v += step)
        {
            int y = Top + plotH - (int)Math.Round(v / (double)axisMax * plotH);
            Raylib.ImageDrawRectangle(ref image, Left, y, plotW, 1, Rule);
            var label = v.ToString(CultureInfo.InvariantCulture);
            text.Draw(ref image, label, new Vector2(Left - 12 - text.Measure(label, 18), y - 10), 18, Faint);
        }
        for (int pct = 0; pct <= 100; pct += 25)
        {
            int y = Top + plotH - pct * plotH / 100;
            text.Draw(ref image, pct + " %", new Vector2(Left + plotW + 12, y - 10), 18, ShareLine);
        }
        text.Draw(ref image, "players", new Vector2(Left - 84, Top - 34), 20, Ink);
        var completed = "completed";
        text.Draw(ref image, completed, new Vector2(Left + plotW + 84 - text.Measure(completed, 20), Top - 34), 20, ShareLine);

        if (bars.Count == 0)
        {
            var none = "no level reports";
            text.Draw(ref image, none, new Vector2(Left + (plotW - text.Measure(none, 28)) / 2, Top + plotH / 2 - 14), 28, Faint);
            return;
        }

        var groups = bars.Where(b => !b.tower).Select(b => b.group).Distinct().ToList();
        float slot = plotW / (float)bars.Count;
        float barW = Math.Max(1, slot * 0.7f);
        // Level labels as many as fit side by side, at a regular stride.
        float labelW = bars.Max(b => text.Measure(b.label, 16)) + 12;
        int stride = Math.Max(1, (int)Math.Ceiling(labelW / slot));
        var points = new List<Vector2>();
        for (int i = 0; i < bars.Count; i++)
        {
            var b = bars[i];
            float x = Left + i * slot + (slot - barW) / 2;
            int h = (int)Math.Round(b.players / (double)axisMax * plotH);
            var colour = b.tower ? TowerBar : GroupColours[Math.Max(0, groups.IndexOf(b.group)) % GroupColours.Length];
            Raylib.ImageDrawRectangle(ref image, (int)x, Top + plotH - h, Math.Max(1, (int)barW), h, colour);
            var centre = new Vector2(Left + (i + 0.5f) * slot, Top + plotH - (float)b.share * plotH);
            if (!b.tower) points.Add(centre);
            else DrawDot(ref image, centre, ShareLine);
            // The tower's label is always there; a level's too near it gives way.
            bool clear = result.Tower.Count == 0 || i <= bars.Count - result.Tower.Count - stride;
            if ((i % stride == 0 && clear) || b.tower)
                text.Draw(ref image, b.label, new Vector2(centre.X - text.Measure(b.label, 16) / 2, Top + plotH + 8), 16, Faint);
        }
        Raylib.ImageDrawRectangle(ref image, Left, Top + plotH, plotW, 2, Ink);
        for (int i = 1; i < points.Count; i++)
            Raylib.ImageDrawLineEx(ref image, points[i - 1], points[i], 3, ShareLine);
        foreach (var p in points) DrawDot(ref image, p, ShareLine);

        text.Draw(ref image, "level", new Vector2(Left + plotW / 2 - text.Measure("level", 20) / 2, Top + plotH + 34), 20, Ink);

        // The key: what the bars and the line are, and which colour is which figure or version.
        float kx = Left;
        int ky = Height - 34;
        var keys = new List<(string name, Color colour)>();
        if (result.Split == FunnelSplit.None) keys.Add(("players who reached the level", GroupColours[0]));
        else
            foreach (var g in groups.Take(GroupColours.Length))
                keys.Add((string.IsNullOrEmpty(g) ? "-" : SafeText.ForTerminal(g, 24), GroupColours[groups.IndexOf(g) % GroupColours.Length]));
        if (result.Tower.Count > 0) keys.Add(("players who built towers", TowerBar));
        foreach (var (name, colour) in keys)
        {
            Raylib.ImageDrawRectangle(ref image, (int)kx, ky, 18, 18, colour);
            text.Draw(ref image, name, new Vector2(kx + 24, ky - 1), 18, Ink);
            kx += 24 + text.Measure(name, 18) + 24;
        }
        Raylib.ImageDrawLineEx(ref image, new Vector2(kx, ky + 9), new Vector2(kx + 28, ky + 9), 3, ShareLine);
        DrawDot(ref image, new Vector2(kx + 14, ky + 9), ShareLine);
        text.Draw(ref image, "share who completed it", new Vector2(kx + 36, ky - 1), 18, Ink);
    }

    static void DrawDot(ref Image image, Vector2 at, Color colour)
    {
        Raylib.ImageDrawCircleV(ref image, at, 6, Paper);
        Raylib.ImageDrawCircleV(ref image, at, 4, colour);
    }

    /// <summary>A step of 1, 2 or 5 times a power of ten that gives four to ten lines on the players' scale.</summary>
    static long NiceStep(int max)
    {
        for (long power = 1; ; power *= 10)
            foreach (int m in (ReadOnlySpan<int>)[1, 2, 5])
                if (max / (m * power) <= 8) return m * power;
    }

    /// <summary>
    /// The game's typeface rasterised on the CPU (raylib keeps each glyph's bitmap, and its image functions draw from
    /// those without a GPU). Raylib's built-in font stands in if the typeface is missing.
    /// </summary>
    sealed class Typesetter : IDisposable
    {
        const int Size = 34;
        readonly Font font;
        readonly bool own;

        public Typesetter()
        {
            var file = Typeface.Read();
            if (file != null)
            {
                var codepoints = new int[95];
                for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
                font = Raylib.LoadFontFromMemory(".ttf", file, Size, codepoints, codepoints.Length);
                own = font.GlyphCount > 0 && font.Glyphs != null;
            }
            if (!own) font = Raylib.GetFontDefault();
        }

        public float Measure(string text, float px) => Raylib.MeasureTextEx(font, Printable(text), px, 0).X;

        public void Draw(ref Image image, string text, Vector2 at, float px, Color colour)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(Printable(text) + "\0");
            fixed (Image* target = &image)
            fixed (byte* chars = bytes)
                Raylib.ImageDrawTextEx(target, font, (sbyte*)chars, at, px, 0, colour);
        }

        // The glyphs are printable ASCII; anything else from the files shows as '?'.
        static string Printable(string text) => string.Create(text.Length, text, (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = s[i] is >= ' ' and <= '~' ? s[i] : '?';
        });

        public void Dispose()
        {
            // Not UnloadFont: with no GPU there is no texture to give back, only the glyphs' bitmaps and boxes.
            if (!own) return;
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }
}
