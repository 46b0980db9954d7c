using System.Numerics;
using System.Text;
using Raylib_cs;
using Snapshape.Platform;
using PlatformColor = Snapshape.Platform.Color;
using RlColor = Raylib_cs.Color;
using Transform = Snapshape.Platform.Transform;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// Draws the scene's canvas over the world in canvas order: depth first, child order, inactive subtrees skipped.
/// Labels keep their UTF-8 bytes and measured size until their text changes, so a frame builds no strings.
/// </summary>
sealed unsafe class UiRenderer : IDisposable
{
    const int Segments = 12;
    static readonly Vector2 ConfettiPiece = new(22, 12);

    readonly Font font;
    readonly bool ownsFont;
    readonly float spacingPerPixel;
    readonly Dictionary<UIText, Label> labels = new(ReferenceEqualityComparer.Instance);

    public UiRenderer()
    {
        (font, ownsFont) = FontLoader.Load();
        // Raylib's tiny default font needs spacing between letters; a real TTF does not.
        spacingPerPixel = ownsFont ? 0f : 0.1f;
    }

    public string FontName => ownsFont ? FontLoader.LastPath ?? "ttf" : "raylib default";

    /// <summary>Labels of an unloaded scene are never drawn again.</summary>
    public void ForgetLabels() => labels.Clear();

    public void Draw(Scene scene)
    {
        var canvas = scene.Canvas;
        if (canvas == null || !canvas.enabled || !canvas.gameObject.activeInHierarchy) return;
        DrawTree(canvas, canvas.transform);
    }

    void DrawTree(Canvas canvas, Transform t)
    {
        var go = t.gameObject;
        if (!go.ActiveSelf) return;
        var rectComponent = go.GetComponent<UIRect>();
        if (rectComponent != null)
        {
            var map = rectComponent.ComputeMap(out var local);
            var a = map.Apply(local.Min);
            var b = map.Apply(local.Max);
            var screen = canvas.CanvasToScreen(new RectF(Vector2.Min(a, b), Vector2.Abs(b - a)));
            float scale = canvas.ScaleFactor * MathF.Abs(map.Scale.Y);
            var rect = new Rectangle(screen.Min.X, screen.Min.Y, screen.Size.X, screen.Size.Y);
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.enabled) continue;
                switch (c)
                {
                    case UIImage image: DrawImage(image, rect, scale, go.GetComponent<UIButton>()); break;
                    case UISlider slider: DrawSlider(slider, rect); break;
                    case UIText text: DrawText(text, rect, scale); break;
                }
            }
        }
        var confetti = go.GetComponent<UIConfetti>();
        if (confetti != null && confetti.enabled) DrawConfetti(canvas, confetti);
        for (int i = 0; i < t.childCount; i++) DrawTree(canvas, t.GetChild(i));
    }

    static void DrawImage(UIImage image, Rectangle rect, float scale, UIButton? button)
    {
        var color = image.color;
        if (button != null && button.pressed) color = color.Scale(0.72f);
        if (color.a == 0 && image.outline == null) return;
        if (image.shape == UIShape.Circle)
        {
            var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
            if (color.a > 0) Raylib.DrawCircleV(center, radius, SceneRenderer.ToRl(color));
            if (image.outline is PlatformColor ring)
            {
                float thick = MathF.Min(radius, image.outlineWidth * scale);
                Raylib.DrawRing(center, radius - thick, radius, 0, 360, 48, SceneRenderer.ToRl(ring));
            }
            return;
        }
        float roundness = Roundness(rect, image.cornerRadius * scale);
        if (color.a > 0) Raylib.DrawRectangleRounded(rect, roundness, Segments, SceneRenderer.ToRl(color));
        if (image.outline is PlatformColor line)
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Segments, image.outlineWidth * scale, SceneRenderer.ToRl(line));
    }

    static void DrawSlider(UISlider slider, Rectangle rect)
    {
        Raylib.DrawRectangleRounded(rect, 1f, Segments, SceneRenderer.ToRl(slider.backColor));
        float fill = Math.Clamp(slider.normalizedValue, 0f, 1f) * rect.Width;
        if (fill < 0.5f) return;
        // Clip the full-length rounded bar, so a short fill keeps the bar's round left end.
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y) - 1, (int)MathF.Ceiling(fill), (int)MathF.Ceiling(rect.Height) + 2);
        Raylib.DrawRectangleRounded(rect, 1f, Segments, SceneRenderer.ToRl(slider.fillColor));
        Raylib.EndScissorMode();
    }

    void DrawText(UIText text, Rectangle rect, float scale)
    {
        var s = text.text;
        if (string.IsNullOrEmpty(s) || text.color.a == 0) return;
        var label = LabelFor(text, s);
        float px = text.fontSize * scale;
        if (px < 1f) return;
        float k = px / font.BaseSize;
        var size = label.BaseSize * k;
        float x = text.align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - size.X,
            _ => rect.X + (rect.Width - size.X) * 0.5f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(rect.Y + (rect.Height - size.Y) * 0.5f));
        float spacing = px * spacingPerPixel;
        fixed (byte* bytes = label.Utf8)
        {
            if (text.shadow is PlatformColor shadow && shadow.a > 0)
            {
                var offset = new Vector2(MathF.Max(1f, px * 0.04f), MathF.Max(1f, px * 0.06f));
                Raylib.DrawTextEx(font, (sbyte*)bytes, pos + offset, px, spacing, SceneRenderer.ToRl(shadow));
            }
            Raylib.DrawTextEx(font, (sbyte*)bytes, pos, px, spacing, SceneRenderer.ToRl(text.color));
        }
    }

    Label LabelFor(UIText text, string s)
    {
        if (labels.TryGetValue(text, out var label) && ReferenceEquals(label.Text, s)) return label;
        if (label == null || label.Text != s)
        {
            label ??= new Label();
            label.Text = s;
            int n = Encoding.UTF8.GetByteCount(s);
            label.Utf8 = new byte[n + 1];
            Encoding.UTF8.GetBytes(s, label.Utf8);
            fixed (byte* bytes = label.Utf8)
                label.BaseSize = Raylib.MeasureTextEx(font, (sbyte*)bytes, font.BaseSize, font.BaseSize * spacingPerPixel);
            labels[text] = label;
        }
        else label.Text = s; // same characters in a new string: keep the bytes, just remember the reference
        return label;
    }

    static void DrawConfetti(Canvas canvas, UIConfetti confetti)
    {
        var positions = confetti.positions;
        var angles = confetti.angles;
        var colours = confetti.colours;
        var palette = confetti.palette;
        if (palette.Length == 0) return;
        int n = Math.Min(positions.Length, Math.Min(angles.Length, colours.Length));
        float k = canvas.ScaleFactor;
        var size = ConfettiPiece * k;
        var origin = size * 0.5f;
        float height = canvas.CanvasSize.Y;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (p.Y < -ConfettiPiece.X || p.Y > height + ConfettiPiece.X) continue;
            var screen = canvas.CanvasToScreen(p);
            var colour = palette[(uint)colours[i] % (uint)palette.Length];
            // Canvas angles turn counter-clockwise with y up; on screen y points down, so the sense flips.
            Raylib.DrawRectanglePro(new Rectangle(screen.X, screen.Y, size.X, size.Y), origin, -angles[i], SceneRenderer.ToRl(colour));
        }
    }

    static float Roundness(Rectangle rect, float radius)
    {
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }

    sealed class Label
    {
        public string Text = "";
        public byte[] Utf8 = [0];
        public Vector2 BaseSize;
    }
}

/// <summary>Finds a TrueType font on the machine; Raylib's built-in font is the fallback.</summary>
static class FontLoader
{
    const int LoadSize = 96;
    static readonly string[] Preferred =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    public static string? LastPath { get; private set; }

    public static (Font font, bool owned) Load()
    {
        var path = Find();
        if (path != null)
        {
            // Latin-1 covers everything the game writes, with room for names typed in other languages.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                LastPath = path;
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    static string? Find()
    {
        foreach (var p in Preferred)
            if (File.Exists(p)) return p;
        const string root = "/usr/share/fonts";
        if (!Directory.Exists(root)) return null;
        try
        {
            string? any = null;
            foreach (var f in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(f);
                if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && name.Contains("Bold", StringComparison.OrdinalIgnoreCase)) return f;
                any ??= f;
            }
            return any;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
