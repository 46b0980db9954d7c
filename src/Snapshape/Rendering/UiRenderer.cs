using System.Numerics;
using System.Text;
using Raylib_cs;
using Snapshape.Platform;
using Snapshape.Platform.UI;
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

    readonly GameFont font;
    readonly float spacingPerPixel;
    readonly Dictionary<UIText, Label> labels = new(ReferenceEqualityComparer.Instance);
    // The host's own fixed words (the debug view's), by string instance: they are constants, so this stays small.
    readonly Dictionary<string, Label> fixedLabels = new(ReferenceEqualityComparer.Instance);
    Vector2 origin;
    float scissorScale = 1f;

    /// <param name="faces">The typeface's faces, rasterised ahead; null for raylib's built-in font.</param>
    public UiRenderer(RasterisedFaces? faces)
    {
        font = new GameFont(faces);
        spacingPerPixel = font.SpacingPerPixel;
    }

    /// <summary>Labels of an unloaded scene are never drawn again.</summary>
    public void ForgetLabels() => labels.Clear();

    /// <summary>
    /// Draws the canvas into the play area: the canvas works in play-area pixels, moved to the area's corner and
    /// scaled by <paramref name="pixelScale"/> (the target's pixels per play-area pixel: the play area's own texture
    /// is in framebuffer pixels, which a high-DPI screen has more of).
    /// </summary>
    public void Draw(Scene scene, PixelRect area, float pixelScale = 1f)
    {
        var canvas = scene.Canvas;
        if (canvas == null || !canvas.Enabled || !canvas.GameObject.ActiveInHierarchy) return;
        origin = new Vector2(area.X, area.Y);
        scissorScale = pixelScale;
        Rlgl.PushMatrix();
        Rlgl.Translatef(area.X, area.Y, 0);
        Rlgl.Scalef(pixelScale, pixelScale, 1f);
        DrawTree(canvas, canvas.Transform);
        Rlgl.PopMatrix();
        origin = Vector2.Zero;
        scissorScale = 1f;
    }

    /// <summary>A line of the host's own text with its top-left corner at the point, in window pixels.</summary>
    public void DrawLabel(string text, Vector2 topLeft, float px, RlColor color)
    {
        var label = FixedLabel(text);
        var face = font.Face(font.FaceFor(px));
        float spacing = px * spacingPerPixel;
        DrawCalls.Batched(face.Texture.Id);
        fixed (byte* bytes = label.Utf8)
            Raylib.DrawTextEx(face, (sbyte*)bytes, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), px, spacing, color);
    }

    public Vector2 MeasureLabel(string text, float px) => SizeOf(FixedLabel(text), px);

    /// <summary>The label's size at px, as the face that draws it lays it out.</summary>
    Vector2 SizeOf(Label label, float px)
    {
        int index = font.FaceFor(px);
        return label.BaseSizes[index] * (px / font.Face(index).BaseSize);
    }

    Label FixedLabel(string text)
    {
        if (fixedLabels.TryGetValue(text, out var label)) return label;
        label = Encode(text);
        fixedLabels[text] = label;
        return label;
    }

    void DrawTree(Canvas canvas, Transform t)
    {
        var go = t.GameObject;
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
                if (!c.Enabled) continue;
                switch (c)
                {
                    case UIImage image: DrawImage(image, rect, scale, go.GetComponent<UIButton>()); break;
                    case UISlider slider: DrawSlider(slider, rect); DrawSliderKnob(slider, rect, scale); break;
                    case UIText text: DrawText(text, rect, scale); break;
                    case UIIcon icon: DrawIcon(icon, rect); break;
                    case UIDots dots: DrawDots(dots, rect); break;
                }
            }
            DrawFocus(go, rect, scale);
        }
        var confetti = go.GetComponent<UIConfetti>();
        if (confetti != null && confetti.Enabled) DrawConfetti(canvas, confetti);
        for (int i = 0; i < t.ChildCount; i++) DrawTree(canvas, t.GetChild(i));
    }

    static void DrawImage(UIImage image, Rectangle rect, float scale, UIButton? button)
    {
        var color = image.Color;
        if (button != null && button.Pressed) color = color.Scale(0.72f);
        if (color.A == 0 && image.Outline == null) return;
        if (image.Shape == UIShape.Circle)
        {
            var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
            if (color.A > 0)
            {
                DrawCalls.Shapes();
                Raylib.DrawCircleV(center, radius, SceneRenderer.ToRl(color));
            }
            if (image.Outline is PlatformColor ring)
            {
                float thick = MathF.Min(radius, image.OutlineWidth * scale);
                DrawCalls.Shapes();
                Raylib.DrawRing(center, radius - thick, radius, 0, 360, 48, SceneRenderer.ToRl(ring));
            }
            return;
        }
        float roundness = Roundness(rect, image.CornerRadius * scale);
        if (color.A > 0)
        {
            DrawCalls.Shapes();
            Raylib.DrawRectangleRounded(rect, roundness, Segments, SceneRenderer.ToRl(color));
        }
        if (image.Outline is PlatformColor line)
        {
            DrawCalls.Shapes();
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Segments, image.OutlineWidth * scale, SceneRenderer.ToRl(line));
        }
    }

    void DrawSlider(UISlider slider, Rectangle rect)
    {
        DrawCalls.Shapes();
        Raylib.DrawRectangleRounded(rect, 1f, Segments, SceneRenderer.ToRl(slider.BackColor));
        float fill = Math.Clamp(slider.NormalizedValue, 0f, 1f) * rect.Width;
        if (fill < 0.5f) return;
        // Clip the full-length rounded bar, so a short fill keeps the bar's round left end.
        // Scissors are in the target's pixels: scale and add the play area's corner as the drawing matrix does.
        float k = scissorScale;
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X * k + origin.X), (int)MathF.Floor(rect.Y * k + origin.Y) - 1, (int)MathF.Ceiling(fill * k), (int)MathF.Ceiling(rect.Height * k) + 2);
        DrawCalls.Flushed();
        DrawCalls.Shapes();
        Raylib.DrawRectangleRounded(rect, 1f, Segments, SceneRenderer.ToRl(slider.FillColor));
        Raylib.EndScissorMode();
        DrawCalls.Flushed();
    }

    void DrawText(UIText text, Rectangle rect, float scale)
    {
        var s = text.Text;
        if (string.IsNullOrEmpty(s) || text.Color.A == 0) return;
        var label = LabelFor(text, s);
        float px = text.FontSize * scale;
        if (px < 1f) return;
        var size = SizeOf(label, px);
        if (text.ShrinkToFit)
        {
            // Each face rounds its advances a little differently, so a second step may be needed to come within.
            for (int i = 0; i < 3 && size.X > rect.Width && rect.Width > 0; i++)
            {
                px *= rect.Width / size.X * 0.995f;
                size = SizeOf(label, px);
            }
            if (px < 1f) return;
        }
        var face = font.Face(font.FaceFor(px));
        float x = text.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - size.X,
            _ => rect.X + (rect.Width - size.X) * 0.5f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(rect.Y + (rect.Height - size.Y) * 0.5f));
        float spacing = px * spacingPerPixel;
        fixed (byte* bytes = label.Utf8)
        {
            if (text.Shadow is PlatformColor shadow && shadow.A > 0)
            {
                var offset = new Vector2(MathF.Max(1f, px * 0.04f), MathF.Max(1f, px * 0.06f));
                DrawCalls.Batched(face.Texture.Id);
                Raylib.DrawTextEx(face, (sbyte*)bytes, pos + offset, px, spacing, SceneRenderer.ToRl(shadow));
            }
            if (text.Outline is PlatformColor outline && outline.A > 0) DrawOutline(face, bytes, pos, px, spacing, SceneRenderer.ToRl(outline));
            DrawCalls.Batched(face.Texture.Id);
            Raylib.DrawTextEx(face, (sbyte*)bytes, pos, px, spacing, SceneRenderer.ToRl(text.Color));
        }
    }

    // The letters drawn round the spot in the outline's colour: a line about a twentieth of the height, even on every side.
    static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f),
        new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f),
    ];

    static void DrawOutline(Font face, byte* bytes, Vector2 pos, float px, float spacing, RlColor colour)
    {
        float width = MathF.Max(1f, px * 0.05f);
        for (int i = 0; i < OutlineDirections.Length; i++)
            Raylib.DrawTextEx(face, (sbyte*)bytes, pos + OutlineDirections[i] * width, px, spacing, colour);
    }

    Label LabelFor(UIText text, string s)
    {
        if (labels.TryGetValue(text, out var label) && ReferenceEquals(label.Text, s)) return label;
        if (label == null || label.Text != s)
        {
            label = Encode(s);
            labels[text] = label;
        }
        else label.Text = s; // same characters in a new string: keep the bytes, just remember the reference
        return label;
    }

    Label Encode(string s)
    {
        var label = new Label { Text = s, BaseSizes = new Vector2[font.FaceCount] };
        int n = Encoding.UTF8.GetByteCount(s);
        label.Utf8 = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, label.Utf8);
        // Each face rounds its advances at its own size, so each measures the label for itself.
        fixed (byte* bytes = label.Utf8)
            for (int i = 0; i < font.FaceCount; i++)
            {
                var face = font.Face(i);
                label.BaseSizes[i] = Raylib.MeasureTextEx(face, (sbyte*)bytes, face.BaseSize, face.BaseSize * spacingPerPixel);
            }
        return label;
    }

    /// <summary>Vector icons, so they stay sharp at any size: a speaker with sound waves, or crossed out when muted; a pointing hand.</summary>
    static void DrawIcon(UIIcon icon, Rectangle rect)
    {
        float s = MathF.Min(rect.Width, rect.Height);
        if (s < 2f) return;
        if (icon.Kind == IconKind.Pause)
        {
            DrawPauseIcon(icon, rect, s);
            return;
        }
        var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        if (icon.Kind == IconKind.Hand)
        {
            DrawHand(icon, c, s);
            return;
        }
        var colour = SceneRenderer.ToRl(icon.Color);
        // Body and cone, a little left of centre to balance the waves or the cross.
        var body = new Rectangle(c.X - 0.42f * s, c.Y - 0.14f * s, 0.2f * s, 0.28f * s);
        DrawCalls.Shapes();
        Raylib.DrawRectangleRounded(body, 0.3f, 4, colour);
        var a = new Vector2(c.X - 0.24f * s, c.Y - 0.14f * s);
        var b = new Vector2(c.X - 0.24f * s, c.Y + 0.14f * s);
        var d = new Vector2(c.X + 0.04f * s, c.Y - 0.38f * s);
        var e = new Vector2(c.X + 0.04f * s, c.Y + 0.38f * s);
        Triangle(a, b, e, colour);
        Triangle(a, e, d, colour);
        float thick = MathF.Max(1.5f, 0.075f * s);
        if (icon.Kind == IconKind.SpeakerMuted)
        {
            float x0 = c.X + 0.16f * s, x1 = c.X + 0.44f * s, h = 0.14f * s;
            DrawCalls.Shapes();
            Line(new Vector2(x0, c.Y - h), new Vector2(x1, c.Y + h), thick, colour);
            DrawCalls.Shapes();
            Line(new Vector2(x0, c.Y + h), new Vector2(x1, c.Y - h), thick, colour);
            return;
        }
        var hub = new Vector2(c.X + 0.04f * s, c.Y);
        DrawCalls.Shapes();
        Raylib.DrawRing(hub, 0.17f * s, 0.17f * s + thick, -50, 50, 12, colour);
        DrawCalls.Shapes();
        Raylib.DrawRing(hub, 0.33f * s, 0.33f * s + thick, -50, 50, 16, colour);
    }

    /// <summary>The hand's parts, each outlined and then filled, over a soft shadow that shows it hovering above the table.</summary>
    static void DrawHand(UIIcon icon, Vector2 centre, float s)
    {
        var corner = centre - new Vector2(s * 0.5f);
        var palm = IconShapes.Hand[0];
        var under = corner + (palm.From + palm.To) * 0.5f * s + new Vector2(0.08f, 0.1f) * s;
        CircleGradient(new Vector2((int)under.X, (int)under.Y), 0.36f * s, new RlColor(20, 16, 40, 70), new RlColor(20, 16, 40, 0));
        var fill = SceneRenderer.ToRl(icon.Color);
        var line = SceneRenderer.ToRl(icon.Outline);
        float edge = MathF.Max(1.5f, 0.032f * s);
        var parts = IconShapes.Hand;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var a = corner + p.From * s;
            var b = corner + p.To * s;
            Capsule(a, b, p.Radius * s + edge, line);
            Capsule(a, b, p.Radius * s, fill);
        }
    }

    static void Capsule(Vector2 a, Vector2 b, float radius, RlColor colour)
    {
        Line(a, b, radius * 2, colour);
        Raylib.DrawCircleV(a, radius, colour);
        Raylib.DrawCircleV(b, radius, colour);
    }

    // The HUD's shapes all go to raylib's batch as quads: a switch between quads and triangles breaks the batch into
    // another GL draw, so lines and the soft shadow are drawn as quads too (the same pixels as DrawLineEx and
    // DrawCircleGradient, which draw triangles).

    /// <summary>A thick line from a to b: a rectangle turned along it, centred on it.</summary>
    static void Line(Vector2 a, Vector2 b, float thick, RlColor colour)
    {
        var d = b - a;
        float length = d.Length();
        if (length <= 0f) return;
        Raylib.DrawRectanglePro(new Rectangle(a.X, a.Y, length, thick), new Vector2(0, thick * 0.5f), MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, colour);
    }

    /// <summary>A disc shading from the inner colour at its centre to the outer at its rim, in 36 slices as raylib's.</summary>
    static void CircleGradient(Vector2 c, float radius, RlColor inner, RlColor outer)
    {
        var texture = Raylib.GetShapesTexture();
        var source = Raylib.GetShapesTextureRectangle();
        float u = source.X / texture.Width, v = source.Y / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Each quad is two of raylib's triangles: the centre, then three points along the rim going back.
        for (int i = 0; i < 360; i += 20)
        {
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Rim(c, radius, i + 20, u, v);
            Rim(c, radius, i + 10, u, v);
            Rim(c, radius, i, u, v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Rim(Vector2 c, float radius, float degrees, float u, float v)
    {
        float a = degrees * MathF.PI / 180f;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius);
    }

    // The menu button's two upright bars.
    static void DrawPauseIcon(UIIcon icon, Rectangle rect, float s)
    {
        var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var colour = SceneRenderer.ToRl(icon.Color);
        float w = 0.24f * s, h = 0.8f * s, gap = 0.2f * s;
        Raylib.DrawRectangleRounded(new Rectangle(c.X - gap / 2 - w, c.Y - h / 2, w, h), 0.5f, 4, colour);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + gap / 2, c.Y - h / 2, w, h), 0.5f, 4, colour);
    }

    // A slider the player moves has a round knob at its value.
    static void DrawSliderKnob(UISlider slider, Rectangle rect, float scale)
    {
        if (!slider.Interactable) return;
        float x = rect.X + Math.Clamp(slider.NormalizedValue, 0f, 1f) * rect.Width;
        var centre = new Vector2(x, rect.Y + rect.Height * 0.5f);
        float radius = rect.Height * 0.85f;
        Raylib.DrawCircleV(centre, radius, RlColor.White);
        Raylib.DrawRing(centre, radius - MathF.Max(1.5f, 5 * scale), radius, 0, 360, 32, SceneRenderer.ToRl(slider.FillColor));
    }

    static readonly RlColor FocusColour = new(255, 196, 60, 255);

    // The control the menu's keys are on: a ring just outside it.
    static void DrawFocus(GameObject go, Rectangle rect, float scale)
    {
        bool focused = go.GetComponent<UIButton>()?.Focused == true || go.GetComponent<UISlider>()?.Focused == true;
        if (!focused) return;
        float gap = 10 * scale, thick = MathF.Max(2f, 7 * scale);
        var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
        var image = go.GetComponent<UIImage>();
        if (image?.Shape == UIShape.Circle)
        {
            var c = new Vector2(ring.X + ring.Width * 0.5f, ring.Y + ring.Height * 0.5f);
            float r = MathF.Min(ring.Width, ring.Height) * 0.5f;
            Raylib.DrawRing(c, r - thick, r, 0, 360, 48, FocusColour);
            return;
        }
        // The ring follows the control's own corners: round for a button, a card's gentler curve for a card.
        float roundness = image == null ? 1f : Roundness(ring, image.CornerRadius * scale + gap);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, Segments, thick, FocusColour);
    }

    // Raylib may cull a triangle wound the wrong way; with both windings one always shows.
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor colour)
    {
        DrawCalls.Shapes();
        Raylib.DrawTriangle(a, b, c, colour);
        DrawCalls.Shapes();
        Raylib.DrawTriangle(a, c, b, colour);
    }

    static void DrawConfetti(Canvas canvas, UIConfetti confetti)
    {
        var positions = confetti.Positions;
        var angles = confetti.Angles;
        var colours = confetti.Colours;
        var palette = confetti.Palette;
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
            DrawCalls.Shapes();
            Raylib.DrawRectanglePro(new Rectangle(screen.X, screen.Y, size.X, size.Y), origin, -angles[i], SceneRenderer.ToRl(colour));
        }
    }

    static void DrawDots(UIDots dots, Rectangle rect)
    {
        var centres = dots.Centres;
        var colours = dots.Colors;
        int n = Math.Min(centres.Count, colours.Count);
        float radius = dots.Radius * MathF.Min(rect.Width, rect.Height);
        if (n == 0 || !(radius > 0)) return;
        DrawCalls.Shapes();
        for (int i = 0; i < n; i++)
        {
            var c = centres[i];
            // The canvas's y points up, the screen's down.
            var at = new Vector2(rect.X + c.X * rect.Width, rect.Y + (1 - c.Y) * rect.Height);
            Raylib.DrawCircleV(at, radius, SceneRenderer.ToRl(colours[i]));
        }
    }

    static float Roundness(Rectangle rect, float radius)
    {
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    public void Dispose()
    {
        font.Dispose();
    }

    sealed class Label
    {
        public string Text = "";
        public byte[] Utf8 = [0];
        /// <summary>The label's size in each face at that face's own pixel size.</summary>
        public Vector2[] BaseSizes = [];
    }
}
