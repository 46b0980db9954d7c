namespace Snapshape.Common;

/// <summary>The share of a level's pieces or magnets placed, which both modes' progress bars run up to.</summary>
public static class LevelProgress
{
    /// <summary>
    /// Placed ÷ count × 100 in 32-bit floats, the division first. With nothing to place the level is all there:
    /// a full bar rather than a division by zero.
    /// </summary>
    public static float Target(float placed, int count) => count > 0 ? placed / count * 100f : 100f;
}
