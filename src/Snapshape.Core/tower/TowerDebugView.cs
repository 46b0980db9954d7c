using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// The tower in the debug view: its slots with the magnets' reach, and the drag zones: the centre strip of the
/// screen (half the width ± the margin, the margin scaled to the screen's height), the two depth lines, and the zone
/// numbers. The zones test the carried magnet's own depth, so the lines and numbers lie at its height: the held
/// magnet's, else the phase's carrying height, else (the first three phases, nothing held) the table's.
/// </summary>
static class TowerDebugView
{
    static readonly Color StripColour = new(80, 220, 255, 230);
    static readonly Color FrontColour = new(255, 220, 70, 255);
    static readonly Color CentreFrontColour = new(255, 140, 60, 255);
    static readonly Color LabelColour = new(255, 255, 255, 255);
    static readonly Color Panel = new(20, 24, 40, 170);

    static readonly string[] ZoneNames = { "1", "2", "3", "4", "5", "6" };
    // Where each zone's number goes: across the screen as a share of its width (the side zones are split by screen x),
    // and at a world depth on the table (split by z). Zone 1 is right and near, in the order the zones are tested.
    static readonly Vector2[] ZoneSpots = { new(0.78f, -7.0f), new(0.22f, -7.0f), new(0.78f, -4.6f), new(0.22f, -4.6f), new(0.5f, -7.0f), new(0.5f, -4.6f) };

    static readonly Func<transformController, bool> onLooseMagnet = OnLooseMagnet;

    public static void Draw(Scene scene, GameManager.phase phase, IDebugDrawer d)
    {
        SlotDebugView.Draw(scene, d, MagnetController.reach, onLooseMagnet);
        d.LegendLine("zones: strip h +/- 50 px, z -6.2, z -6.5", StripColour);

        float carryY = MagnetController.carried(scene)?.Position.Y ?? MagnetController.phaseHeight(phase)
            ?? (scene.FindComponent<ShadowCatcher>()?.Transform.Position.Y ?? 0f) + 0.02f;
        DepthLine(d, MagnetBlocks.frontZ, carryY, FrontColour);
        DepthLine(d, MagnetBlocks.centreFrontZ, carryY, CentreFrontColour);

        var cam = scene.MainCamera;
        if (cam == null) return;
        float width = scene.Screen.Width, height = scene.Screen.Height, px = d.TextSize;
        var view = scene.Find("DragZoneView")?.GetComponent<DragZoneView>();
        if (view != null) StripOnTable(d, cam, view, carryY, px);
        else StripOnScreen(d, width, height, px);

        DepthLabel(d, cam, "z -6.2", MagnetBlocks.frontZ, carryY, px, FrontColour);
        DepthLabel(d, cam, "z -6.5", MagnetBlocks.centreFrontZ, carryY, px, CentreFrontColour);
        for (int i = 0; i < ZoneSpots.Length; i++)
        {
            var s = cam.WorldToScreenPoint(new Vector3(0, carryY, ZoneSpots[i].Y));
            if (s.Z <= 0) continue;
            var at = new Vector2(width * ZoneSpots[i].X, s.Y);
            d.ScreenDisc(at, px * 0.8f, Panel);
            d.Label(ZoneNames[i], at - new Vector2(px * 0.3f, px * 0.5f), px, LabelColour);
        }
    }

    // The strip's edges where the zones' portrait view has them: lines across the table, wherever this camera stands.
    static void StripOnTable(IDebugDrawer d, Camera cam, DragZoneView view, float y, float px)
    {
        float h = view.halfWidth;
        foreach (float x in new[] { h - MagnetBlocks.sideMargin, h, h + MagnetBlocks.sideMargin })
        {
            var far = view.onPlane(new Vector2(x, view.height * 0.2f), y);
            var near = view.onPlane(new Vector2(x, view.height), y);
            d.Line(far, near, StripColour);
            if (x == h) continue;
            var s = cam.WorldToScreenPoint(far);
            if (s.Z <= 0) continue;
            d.Label(x < h ? "h-50" : "h+50", new Vector2(s.X + (x < h ? -px * 2.6f : px * 0.3f), s.Y), px * 0.9f, StripColour);
        }
    }

    static void StripOnScreen(IDebugDrawer d, float width, float height, float px)
    {
        float h = width / 2f;
        float margin = MagnetBlocks.sideMarginOn(height);
        float left = h - margin, right = h + margin;
        d.ScreenLine(new Vector2(left, 0), new Vector2(left, height), 2f, StripColour);
        d.ScreenLine(new Vector2(right, 0), new Vector2(right, height), 2f, StripColour);
        for (float y = 0; y < height; y += 16f)
            d.ScreenLine(new Vector2(h, y), new Vector2(h, Math.Min(height, y + 8f)), 1f, StripColour);
        float labelY = height * 0.2f;
        d.Label("h-50", new Vector2(left - px * 2.6f, labelY), px * 0.9f, StripColour);
        d.Label("h+50", new Vector2(right + px * 0.3f, labelY), px * 0.9f, StripColour);
    }

    // Every tower magnet carries the slot the next one stacks on; it only counts once its magnet is placed.
    static bool OnLooseMagnet(transformController slot)
    {
        var magnet = slot.Transform.Parent;
        if (magnet == null) return false;
        for (int i = 0; i < magnet.ChildCount; i++)
            if (magnet.GetChild(i).GameObject.GetComponent<MagnetController>() is { attached: false }) return true;
        return false;
    }

    static void DepthLine(IDebugDrawer d, float z, float y, Color colour)
    {
        // Two lines a hair apart read as one thicker line.
        for (int k = 0; k < 2; k++)
        {
            float dz = k * 0.025f;
            d.Line(new Vector3(-7f, y, z + dz), new Vector3(7f, y, z + dz), colour);
        }
    }

    static void DepthLabel(IDebugDrawer d, Camera cam, string text, float z, float y, float px, Color colour)
    {
        // At the line's left end, or where it leaves the screen.
        var s = cam.WorldToScreenPoint(new Vector3(-4.6f, y, z));
        if (s.Z <= 0) return;
        d.Label(text, new Vector2(Math.Max(4f, s.X), s.Y - px * 1.1f), px * 0.9f, colour);
    }
}
