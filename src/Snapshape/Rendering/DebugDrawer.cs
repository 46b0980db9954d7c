using System.Numerics;
using Raylib_cs;
using Snapshape.Platform;
using PlatformColor = Snapshape.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// The debug view (F1): asks every component that has something to show to draw it. World shapes are drawn at once,
/// inside the 3D pass; screen marks, labels and legend lines wait for <see cref="Draw2D"/>, over the UI, where the
/// legend sits in a panel at the bottom under the view's title.
/// </summary>
sealed class DebugDrawer : IDebugDrawer
{
    static readonly RlColor Title = new(255, 255, 255, 255);
    static readonly RlColor Panel = new(20, 24, 40, 170);

    enum MarkKind { Line, Disc, Label }

    readonly record struct Mark(MarkKind Kind, Vector2 A, Vector2 B, float Size, PlatformColor Colour, string? Text);

    readonly List<IDebugDrawable> drawables = new(16);
    readonly List<Mark> marks = new(64);
    readonly List<(string Text, PlatformColor Colour)> legend = new(8);

    public float TextSize { get; private set; } = 11f;

    public void Begin()
    {
        drawables.Clear();
        marks.Clear();
        legend.Clear();
    }

    public void Consider(IDebugDrawable drawable) => drawables.Add(drawable);

    /// <summary>Inside the 3D pass, after the scene: each drawable draws its world shapes and leaves its screen marks.</summary>
    public void Draw3D(PixelRect area)
    {
        TextSize = TextSizeFor(area);
        for (int i = 0; i < drawables.Count; i++) drawables[i].DrawDebug(this);
    }

    static float TextSizeFor(PixelRect area) => Math.Clamp(area.Height / 48f, 11f, 28f);

    public void WireSphere(Vector3 centre, float radius, PlatformColor colour) =>
        Raylib.DrawSphereWires(RaylibSpace.ToRaylib(centre), radius, 6, 8, SceneRenderer.ToRl(colour));

    public void Ring(Vector3 centre, float radius, PlatformColor colour) =>
        Raylib.DrawCircle3D(RaylibSpace.ToRaylib(centre), radius, new Vector3(1, 0, 0), 90f, SceneRenderer.ToRl(colour));

    public void Line(Vector3 from, Vector3 to, PlatformColor colour) =>
        Raylib.DrawLine3D(RaylibSpace.ToRaylib(from), RaylibSpace.ToRaylib(to), SceneRenderer.ToRl(colour));

    public void ScreenLine(Vector2 from, Vector2 to, float width, PlatformColor colour) => marks.Add(new(MarkKind.Line, from, to, width, colour, null));

    public void ScreenDisc(Vector2 centre, float radius, PlatformColor colour) => marks.Add(new(MarkKind.Disc, centre, default, radius, colour, null));

    public void Label(string text, Vector2 topLeft, float size, PlatformColor colour) => marks.Add(new(MarkKind.Label, topLeft, default, size, colour, text));

    public void LegendLine(string text, PlatformColor colour) => legend.Add((text, colour));

    /// <summary>The screen-space parts, over the UI: the legend, then the marks. Play-area coordinates plus its origin.</summary>
    public void Draw2D(PixelRect area, UiRenderer ui)
    {
        var origin = new Vector2(area.X, area.Y);
        float px = TextSizeFor(area);
        // At the bottom, over the hint, clear of the marks the game puts higher up.
        float legendHeight = px * (1f + 1.2f * legend.Count);
        var at = origin + new Vector2(area.Width * 0.03f, area.Height - legendHeight - px * 0.2f);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - px * 0.4f, at.Y - px * 0.3f, px * 15.5f, legendHeight), 0.2f, 6, Panel);
        ui.DrawLabel("Debug view (F1)", at, px, Title);
        for (int i = 0; i < legend.Count; i++)
            ui.DrawLabel(legend[i].Text, at + new Vector2(0, px * (1.1f + i)), px * 0.85f, SceneRenderer.ToRl(legend[i].Colour));

        for (int i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            var colour = SceneRenderer.ToRl(m.Colour);
            switch (m.Kind)
            {
                // A hairline is drawn as one, as thicker lines are drawn as quads.
                case MarkKind.Line when m.Size <= 1f:
                    Raylib.DrawLineV(origin + m.A, origin + m.B, colour);
                    break;
                case MarkKind.Line:
                    Raylib.DrawLineEx(origin + m.A, origin + m.B, m.Size, colour);
                    break;
                case MarkKind.Disc:
                    Raylib.DrawCircleV(origin + m.A, m.Size, colour);
                    break;
                case MarkKind.Label:
                    ui.DrawLabel(m.Text!, origin + m.A, m.Size, colour);
                    break;
            }
        }
    }
}
