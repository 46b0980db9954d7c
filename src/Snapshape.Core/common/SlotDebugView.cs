using Snapshape.Platform;

namespace Snapshape.Common;

/// <summary>The slots in the debug view: a small wire sphere each, green free and grey taken, with the reach a release needs round the free ones.</summary>
public static class SlotDebugView
{
    public static readonly Color Free = new(90, 240, 120, 255);
    public static readonly Color Taken = new(150, 150, 160, 200);
    public static readonly Color ReachRing = new(90, 240, 120, 80);

    /// <summary>Every slot on an active object, in scene order, but those <paramref name="leaveOut"/> names.</summary>
    public static void Draw(Scene scene, IDebugDrawer drawer, float reach, Func<transformController, bool>? leaveOut = null)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i].Transform, drawer, reach, leaveOut);
        drawer.LegendLine("slot: green free, grey taken", Free);
        drawer.LegendLine("ring: how near a release must be", ReachRing.WithAlpha(255));
    }

    static void DrawTree(Transform t, IDebugDrawer drawer, float reach, Func<transformController, bool>? leaveOut)
    {
        if (!t.GameObject.ActiveSelf) return;
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not transformController { Enabled: true } slot || leaveOut?.Invoke(slot) == true) continue;
            bool free = !slot.isEmpty;
            drawer.WireSphere(t.Position, 0.12f, free ? Free : Taken);
            if (free && reach > 0) drawer.Ring(t.Position, reach, ReachRing);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), drawer, reach, leaveOut);
    }
}
