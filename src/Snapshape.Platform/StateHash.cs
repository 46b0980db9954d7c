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
