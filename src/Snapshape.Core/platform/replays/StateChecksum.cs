using System.Numerics;

namespace Snapshape.Platform;

/// <summary>
/// FNV-1a over 64 bits taken a whole word a step, fed value by value: small, allocation-free and the same on every
/// run. A byte a step made the once-a-second checksum of a full scene cost most of a millisecond of that frame; the
/// fold after each step carries the high bits down, which the multiply alone never does.
/// </summary>
public struct StateHash
{
    const ulong Offset = 0xCBF29CE484222325UL;
    const ulong Prime = 0x100000001B3UL;

    ulong value;

    public StateHash() => value = Offset;

    public readonly ulong Value => value;

    public void Add(ulong x)
    {
        value = (value ^ x) * Prime;
        value ^= value >> 32;
    }

    public void Add(int x) => Add((ulong)(uint)x);

    public void Add(bool x) => Add(x ? 1UL : 0UL);

    // The exact bits: a replay that reaches the same state reaches the same floats.
    public void Add(float x) => Add((ulong)BitConverter.SingleToUInt32Bits(x));

    public void Add(double x) => Add(BitConverter.DoubleToUInt64Bits(x));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(-1);
            return;
        }
        Add(s.Length);
        foreach (char c in s) Add((ulong)c);
    }
}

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
        h.Add(services.Analytics.Written.Count);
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
