using Snapshape.Analytics;
using Snapshape.Platform;

namespace Snapshape.Replays;

/// <summary>
/// The game's state as one number, for a replay to check it got where the recording did: the scene, its clock and
/// pause, every object's name, active flag and pose, the store, the reports written and the random generator.
/// Allocates nothing, so a recording can take it every second.
/// </summary>
public static class StateChecksum
{
    public static ulong Of(Engine engine)
    {
        var h = new StateHash();
        var services = engine.Services;
        h.Add(services.Store.ContentHash());
        h.Add(services.Analytics is AnalyticsService analytics ? analytics.Written.Count : 0);
        var (rules, effects) = services.Random.Position;
        h.Add(rules);
        h.Add(effects);
        h.Add(engine.Paused);
        h.Add(services.Muted);
        h.Add(services.Volume);
        var scene = engine.Current;
        if (scene == null) return h.Value;
        h.Add(scene.Name);
        h.Add(scene.BuildIndex);
        h.Add((ulong)scene.Time.FrameCount);
        h.Add(scene.Time.Time);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) AddObject(ref h, roots[i].Transform);
        return h.Value;
    }

    static void AddObject(ref StateHash h, Transform t)
    {
        var go = t.GameObject;
        h.Add(go.Name);
        h.Add(go.ActiveSelf);
        h.Add(t.LocalPosition);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale);
        h.Add(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) AddObject(ref h, t.GetChild(i));
    }
}
