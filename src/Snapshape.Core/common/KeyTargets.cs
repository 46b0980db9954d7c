using System.Numerics;

namespace Snapshape.Common;

/// <summary>The order keys walk places in: the rows farthest from the player first, each row left to right.</summary>
public static class KeyTargets
{
    // Places within this much of each other's z read as one row.
    const float RowTolerance = 0.05f;

    public static void SortReadingOrder(List<Vector3> places) => places.Sort(static (a, b) =>
        MathF.Abs(a.Z - b.Z) > RowTolerance ? b.Z.CompareTo(a.Z) : a.X.CompareTo(b.X));
}
