using System.Globalization;
using System.Numerics;
using System.Text;
using Snapshape.Desktop;
using Snapshape.Platform;

namespace Snapshape.Bench.Window;

/// <summary>One mesh as the renderer draws it: kind, colour, look, and the model matrix handed to Raylib.</summary>
public readonly record struct MeshDraw(int Kind, Color Color, float Gloss, bool Unlit, Matrix4x4 Model)
{
    public bool Translucent => Color.A < 255;
}

/// <summary>
/// What the renderer draws of a scene, by its rules: active objects depth first in child order, enabled mesh
/// renderers that are not fully transparent, the opaque ones in tree order and the see-through ones after them.
/// Written as a text file for the bare program, which then draws the same meshes at the same places.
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

    /// <summary>The file: the screen, the background colour, the camera as Raylib sees it, then one line per mesh.</summary>
    public static void Write(string path, Scene scene, List<MeshDraw> draws)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var cam = scene.MainCamera!;
        var view = RaylibSpace.View(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip);
        var bg = cam.Background;
        sb.Append(inv, $"screen {scene.Screen.Width} {scene.Screen.Height}\n");
        sb.Append(inv, $"background {bg.R / 255f} {bg.G / 255f} {bg.B / 255f}\n");
        sb.Append(inv, $"view {view.Position.X} {view.Position.Y} {view.Position.Z} {view.Target.X} {view.Target.Y} {view.Target.Z} {view.Up.X} {view.Up.Y} {view.Up.Z} {view.FovY} {view.Near} {view.Far}\n");
        foreach (var d in draws)
        {
            var m = d.Model;
            sb.Append(inv, $"draw {d.Kind} {d.Color.R} {d.Color.G} {d.Color.B} {d.Color.A} {d.Gloss} {(d.Unlit ? 1 : 0)} ");
            sb.Append(inv, $"{m.M11} {m.M12} {m.M13} {m.M14} {m.M21} {m.M22} {m.M23} {m.M24} {m.M31} {m.M32} {m.M33} {m.M34} {m.M41} {m.M42} {m.M43} {m.M44}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
