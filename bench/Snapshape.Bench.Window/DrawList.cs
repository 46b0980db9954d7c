using System.Globalization;
using System.Numerics;
using Snapshape.Desktop.Rendering;
using Snapshape.Desktop;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Bench.Window;

/// <summary>One mesh as the renderer draws it: kind, colour, look, and the model matrix handed to Raylib.</summary>
public readonly record struct MeshDraw(int Kind, Color Color, float Gloss, bool Unlit, Matrix4x4 Model)
{
    public bool Translucent => Color.A < 255;
}

/// <summary>
/// What one frame of a scene shows, by the renderer's rules, for the bare program to draw the same picture its own
/// plain way: the meshes (active objects depth first in child order, enabled mesh renderers that are not fully
/// transparent, the see-through ones last), the contact shadows on the table, and the HUD's panels and labels.
/// Written as text, a header and then one block per frame.
/// </summary>
public static class DrawList
{
    public static List<MeshDraw> Collect(Scene scene, Func<int, Matrix4x4> meshBase)
    {
        var opaque = new List<MeshDraw>();
        var translucent = new List<MeshDraw>();
        foreach (var root in scene.Roots) Walk(root.Transform, opaque, translucent, meshBase);
        opaque.AddRange(translucent);
        return opaque;
    }

    static void Walk(Transform t, List<MeshDraw> opaque, List<MeshDraw> translucent, Func<int, Matrix4x4> meshBase)
    {
        if (!t.GameObject.ActiveSelf) return;
        foreach (var c in t.GameObject.Components)
        {
            if (!c.Enabled || c is not MeshRenderer mr || mr.Color.A == 0) continue;
            int kind = (int)mr.Mesh;
            var draw = new MeshDraw(kind, mr.Color, Math.Clamp(mr.Gloss, 0f, 1f), mr.Unlit,
                RaylibSpace.ToRaylib(mr.Transform.LocalToWorldMatrix) * meshBase(kind));
            (draw.Translucent ? translucent : opaque).Add(draw);
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), opaque, translucent, meshBase);
    }

    /// <summary>The header: the window, the play area in it, the background colour.</summary>
    public static void WriteHeader(TextWriter w, int width, int height, Scene scene)
    {
        var inv = CultureInfo.InvariantCulture;
        var bg = scene.MainCamera!.Background;
        var area = Viewport.Fit(width, height);
        w.Write(string.Create(inv, $"screen {width} {height}\n"));
        w.Write(string.Create(inv, $"area {area.X} {area.Y} {area.Width} {area.Height}\n"));
        w.Write(string.Create(inv, $"background {bg.R / 255f} {bg.G / 255f} {bg.B / 255f}\n"));
    }

    /// <summary>One frame: the camera as Raylib sees it, one line per mesh, per shadow blob and per HUD panel and label.</summary>
    public static void WriteFrame(TextWriter w, Scene scene, List<MeshDraw> draws)
    {
        var inv = CultureInfo.InvariantCulture;
        var cam = scene.MainCamera!;
        var view = RaylibSpace.View(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip);
        w.Write("frame\n");
        w.Write(string.Create(inv, $"view {view.Position.X} {view.Position.Y} {view.Position.Z} {view.Target.X} {view.Target.Y} {view.Target.Z} {view.Up.X} {view.Up.Y} {view.Up.Z} {view.FovY} {view.Near} {view.Far}\n"));
        foreach (var d in draws)
        {
            var m = d.Model;
            w.Write(string.Create(inv, $"draw {d.Kind} {d.Color.R} {d.Color.G} {d.Color.B} {d.Color.A} {d.Gloss} {(d.Unlit ? 1 : 0)} "));
            w.Write(string.Create(inv, $"{m.M11} {m.M12} {m.M13} {m.M14} {m.M21} {m.M22} {m.M23} {m.M24} {m.M31} {m.M32} {m.M33} {m.M34} {m.M41} {m.M42} {m.M43} {m.M44}\n"));
        }
        WriteShadows(w, scene);
        if (scene.Canvas is { Enabled: true } canvas && canvas.GameObject.ActiveInHierarchy) WriteUi(w, canvas, canvas.Transform);
    }

    // The blobs the renderer lays on the table, as four corners in Raylib's space and a darkness.
    static void WriteShadows(TextWriter w, Scene scene)
    {
        ShadowCatcher? catcher = null;
        var casters = new List<MeshRenderer>();
        foreach (var root in scene.Roots) Casters(root.Transform, casters, ref catcher);
        if (catcher == null) return;
        var plane = catcher.Transform.Position;
        float y = plane.Y + 0.012f;
        foreach (var mr in casters)
        {
            if (!ShadowFootprint.Of(mr.Transform.LocalToWorldMatrix, mr.Mesh, plane.Y, out var f)) continue;
            if ((f.Centre - new Vector2(plane.X, plane.Z)).LengthSquared() > catcher.Radius * catcher.Radius) continue;
            var sb = new System.Text.StringBuilder("shadow");
            foreach (var p in new[] { f.Centre - f.AxisA - f.AxisB, f.Centre - f.AxisA + f.AxisB, f.Centre + f.AxisA + f.AxisB, f.Centre + f.AxisA - f.AxisB })
            {
                var r = RaylibSpace.ToRaylib(new Vector3(p.X, y, p.Y));
                sb.Append(CultureInfo.InvariantCulture, $" {r.X} {r.Y} {r.Z}");
            }
            sb.Append(CultureInfo.InvariantCulture, $" {(int)(Math.Clamp(f.Strength, 0f, 1f) * 255f)}\n");
            w.Write(sb.ToString());
        }
    }

    static void Casters(Transform t, List<MeshRenderer> casters, ref ShadowCatcher? catcher)
    {
        if (!t.GameObject.ActiveSelf) return;
        foreach (var c in t.GameObject.Components)
        {
            if (!c.Enabled) continue;
            if (c is ShadowCatcher sc) catcher ??= sc;
            if (c is MeshRenderer mr && mr.Color.A == 255 && ShadowFootprint.Casts(mr)) casters.Add(mr);
        }
        for (int i = 0; i < t.ChildCount; i++) Casters(t.GetChild(i), casters, ref catcher);
    }

    // The HUD as a plain program draws it: each panel a rounded rectangle, each label its text in the game's font.
    static void WriteUi(TextWriter w, Canvas canvas, Transform t)
    {
        var inv = CultureInfo.InvariantCulture;
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        if (go.GetComponent<UIRect>() is { } rc)
        {
            var map = rc.ComputeMap(out var local);
            var a = map.Apply(local.Min);
            var b = map.Apply(local.Max);
            var screen = canvas.CanvasToScreen(new RectF(Vector2.Min(a, b), Vector2.Abs(b - a)));
            float scale = canvas.ScaleFactor * MathF.Abs(map.Scale.Y);
            foreach (var c in go.Components)
            {
                if (!c.Enabled) continue;
                if (c is UIImage image && image.Color.A > 0)
                {
                    float radius = image.Shape == UIShape.Circle ? MathF.Min(screen.Size.X, screen.Size.Y) / 2 : image.CornerRadius * scale;
                    float roundness = Math.Clamp(2 * radius / Math.Max(1f, MathF.Min(screen.Size.X, screen.Size.Y)), 0f, 1f);
                    w.Write(string.Create(inv, $"panel {screen.Min.X} {screen.Min.Y} {screen.Size.X} {screen.Size.Y} {roundness} {image.Color.R} {image.Color.G} {image.Color.B} {image.Color.A}\n"));
                }
                else if (c is UIText text && !string.IsNullOrEmpty(text.Text) && text.Color.A > 0 && text.FontSize * scale >= 1f)
                {
                    var line = text.Text.Replace('\n', ' ');
                    w.Write(string.Create(inv, $"text {screen.Min.X} {screen.Min.Y} {text.FontSize * scale} {text.Color.R} {text.Color.G} {text.Color.B} {text.Color.A} {line}\n"));
                }
                else if (c is UIIcon icon)
                    w.Write(string.Create(inv, $"panel {screen.Min.X} {screen.Min.Y} {screen.Size.X} {screen.Size.Y} 1 {icon.Color.R} {icon.Color.G} {icon.Color.B} {icon.Color.A}\n"));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) WriteUi(w, canvas, t.GetChild(i));
    }
}
