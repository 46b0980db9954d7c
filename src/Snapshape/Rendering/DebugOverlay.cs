using System.Numerics;
using Raylib_cs;
using Snapshape.Common;
using Snapshape.Platform;
using RlColor = Raylib_cs.Color;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// The debug view (F1) over the scene: every slot as a small wire sphere (green free, grey taken) with the reach a
/// release needs drawn round the free ones, and in the tower mode the drag zones: the centre strip of the screen and
/// the two depth lines on the table, with the zone numbers. The magnet points draw their own gizmos.
/// </summary>
sealed class DebugOverlay
{
    static readonly RlColor Free = new(90, 240, 120, 255);
    static readonly RlColor Taken = new(150, 150, 160, 200);
    static readonly RlColor ReachRing = new(90, 240, 120, 80);
    static readonly RlColor StripColour = new(80, 220, 255, 230);
    static readonly RlColor FrontColour = new(255, 220, 70, 255);
    static readonly RlColor CentreFrontColour = new(255, 140, 60, 255);
    static readonly RlColor LabelColour = new(255, 255, 255, 255);
    static readonly RlColor Panel = new(20, 24, 40, 170);

    static readonly string[] ZoneNames = { "1", "2", "3", "4", "5", "6" };
    // Where each zone's number goes: across the screen as a share of its width (the side zones are split by screen x),
    // and at a world depth on the table (split by z). Zone 1 is right and near, in the order the zones are tested.
    static readonly Vector2[] ZoneSpots = { new(0.78f, -7.0f), new(0.22f, -7.0f), new(0.78f, -4.6f), new(0.22f, -4.6f), new(0.5f, -7.0f), new(0.5f, -4.6f) };

    readonly List<transformController> slots = new(256);
    bool tower;
    bool shape;
    float planeY;

    public void Begin()
    {
        slots.Clear();
        tower = false;
        shape = false;
    }

    public void Consider(Component c)
    {
        switch (c)
        {
            case transformController slot: slots.Add(slot); break;
            case Tower.GameManager: tower = true; break;
            case Shape.ShapeGameManager: shape = true; break;
        }
    }

    public void Draw3D(float tableHeight)
    {
        planeY = tableHeight;
        float reach = tower ? DragZones.TowerReach : shape ? DragZones.ShapeReach : 0f;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.gameObject.activeInHierarchy || OnLooseMagnet(slot)) continue;
            var p = RaylibSpace.ToRaylib(slot.transform.position);
            bool free = !slot.isEmpty;
            Raylib.DrawSphereWires(p, 0.12f, 6, 8, free ? Free : Taken);
            if (free && reach > 0) Raylib.DrawCircle3D(p, reach, new Vector3(1, 0, 0), 90f, ReachRing);
        }
        if (!tower) return;
        float y = tableHeight + 0.02f;
        Line(DragZones.FrontZ, y, FrontColour);
        Line(DragZones.CentreFrontZ, y, CentreFrontColour);
    }

    // Every tower magnet carries the slot the next one stacks on; it only counts once its magnet is placed.
    static bool OnLooseMagnet(transformController slot)
    {
        var magnet = slot.transform.parent;
        if (magnet == null) return false;
        for (int i = 0; i < magnet.childCount; i++)
            if (magnet.GetChild(i).gameObject.GetComponent<Tower.MagnetController>() is { attached: false }) return true;
        return false;
    }

    static void Line(float z, float y, RlColor colour)
    {
        // Two lines a hair apart read as one thicker line.
        for (int k = 0; k < 2; k++)
        {
            float dz = k * 0.025f;
            Raylib.DrawLine3D(RaylibSpace.ToRaylib(new Vector3(-7f, y, z + dz)), RaylibSpace.ToRaylib(new Vector3(7f, y, z + dz)), colour);
        }
    }

    /// <summary>The screen-space parts, over the UI: the strip, the labels and a legend. Play-area coordinates plus its origin.</summary>
    public void Draw2D(Scene scene, PixelRect area, UiRenderer ui)
    {
        var origin = new Vector2(area.x, area.y);
        float px = Math.Clamp(area.height / 48f, 11f, 28f);
        // At the bottom, over the hint, clear of the zones' numbers.
        float legendHeight = px * (tower ? 4.6f : 3.4f);
        var legend = origin + new Vector2(area.width * 0.03f, area.height - legendHeight - px * 0.2f);
        Raylib.DrawRectangleRounded(new Rectangle(legend.X - px * 0.4f, legend.Y - px * 0.3f, px * 15.5f, legendHeight), 0.2f, 6, Panel);
        ui.DrawLabel("Debug view (F1)", legend, px, LabelColour);
        ui.DrawLabel("slot: green free, grey taken", legend + new Vector2(0, px * 1.1f), px * 0.85f, Free);
        ui.DrawLabel("ring: how near a release must be", legend + new Vector2(0, px * 2.1f), px * 0.85f, ReachRing with { A = 255 });
        if (tower) ui.DrawLabel("zones: strip h +/- 50 px, z -6.2, z -6.5", legend + new Vector2(0, px * 3.1f), px * 0.85f, StripColour);

        var cam = scene.MainCamera;
        if (!tower || cam == null) return;
        float h = area.width / 2f;
        float top = origin.Y, bottom = origin.Y + area.height;
        float left = origin.X + h - DragZones.SideMargin, right = origin.X + h + DragZones.SideMargin;
        Raylib.DrawLineEx(new Vector2(left, top), new Vector2(left, bottom), 2f, StripColour);
        Raylib.DrawLineEx(new Vector2(right, top), new Vector2(right, bottom), 2f, StripColour);
        for (float y = top; y < bottom; y += 16f)
            Raylib.DrawLineV(new Vector2(origin.X + h, y), new Vector2(origin.X + h, Math.Min(bottom, y + 8f)), StripColour);
        float labelY = top + area.height * 0.2f;
        ui.DrawLabel("h-50", new Vector2(left - px * 2.6f, labelY), px * 0.9f, StripColour);
        ui.DrawLabel("h+50", new Vector2(right + px * 0.3f, labelY), px * 0.9f, StripColour);

        DepthLabel(cam, origin, "z -6.2", DragZones.FrontZ, px, FrontColour, ui);
        DepthLabel(cam, origin, "z -6.5", DragZones.CentreFrontZ, px, CentreFrontColour, ui);
        for (int i = 0; i < ZoneSpots.Length; i++)
        {
            var s = cam.WorldToScreenPoint(new Vector3(0, planeY, ZoneSpots[i].Y));
            if (s.Z <= 0) continue;
            var at = origin + new Vector2(area.width * ZoneSpots[i].X, s.Y);
            Raylib.DrawCircleV(at, px * 0.8f, Panel);
            ui.DrawLabel(ZoneNames[i], at - new Vector2(px * 0.3f, px * 0.5f), px, LabelColour);
        }
    }

    void DepthLabel(Camera cam, Vector2 origin, string text, float z, float px, RlColor colour, UiRenderer ui)
    {
        // At the line's left end, or where it leaves the screen.
        var s = cam.WorldToScreenPoint(new Vector3(-4.6f, planeY, z));
        if (s.Z <= 0) return;
        var at = origin + new Vector2(Math.Max(4f, s.X), s.Y - px * 1.1f);
        ui.DrawLabel(text, at, px * 0.9f, colour);
    }
}
