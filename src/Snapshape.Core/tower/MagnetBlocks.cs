using Snapshape.Common;

namespace Snapshape.Tower;

/// <summary>Which list a drag block searches: the bottom layer's places or the upper layers' groups.</summary>
internal enum BlockList
{
    places,
    groups,
}

/// <summary>
/// One block of the drag: in its zone and phase it turns the magnet and offers the slot reached from the entry of
/// its name by the path of child indices (an empty path: the entry itself is the slot).
/// </summary>
internal sealed record MagnetBlock(
    int zone,
    GameManager.phase phase,
    string name,
    BlockList list,
    int[] path,
    bool setsParent,
    bool nameCondition,
    Vec3 turn);

/// <summary>The drag zones and the block table of the tower.</summary>
internal static class MagnetBlocks
{
    /// <summary>Half the width of the centre strip, in pixels either side of half the screen width.</summary>
    internal const float sideMargin = 50f;
    /// <summary>World z that splits the side zones into near (1, 2) and far (3, 4), and starts the far centre zone (6).</summary>
    internal const float frontZ = -6.2f;
    /// <summary>World z before which the centre strip is the near centre zone (5).</summary>
    internal const float centreFrontZ = -6.5f;

    static readonly int[] entry = [];
    static readonly int[] secondSlot = [0, 1];
    static readonly int[] thirdSlot = [0, 1, 0, 1];
    static readonly int[] child0 = [0];
    static readonly int[] child1 = [1];
    static readonly int[] child2 = [2];
    static readonly int[] child3 = [3];

    /// <summary>Every block, zone by zone, in the order they are tested.</summary>
    public static readonly MagnetBlock[] rows =
    [
        new(1, GameManager.phase.firstPhase, "BottomRight", BlockList.places, entry, false, true, new(-90, 0, -60)),
        new(1, GameManager.phase.secondPhase, "BottomRight", BlockList.places, secondSlot, false, true, new(-90, 0, -60)),
        new(1, GameManager.phase.thirdPhase, "BottomRight", BlockList.places, thirdSlot, true, true, new(0, 0, 0)),
        new(1, GameManager.phase.fourthPhase, "BottomCenterRight", BlockList.groups, child0, true, true, new(0, 0, 0)),
        new(1, GameManager.phase.sixthPhase, "BottomCenterRight", BlockList.groups, child2, true, true, new(39.51f, -30, 0)),

        new(2, GameManager.phase.firstPhase, "BottomLeft", BlockList.places, entry, false, true, new(-90, 0, 60)),
        new(2, GameManager.phase.secondPhase, "BottomLeft", BlockList.places, secondSlot, false, true, new(-90, 0, 60)),
        new(2, GameManager.phase.thirdPhase, "BottomLeft", BlockList.places, thirdSlot, true, true, new(0, 0, 0)),
        new(2, GameManager.phase.fifthPhase, "BottomCenterRight", BlockList.groups, child1, true, true, new(-90, 0, -240)),
        new(2, GameManager.phase.seventhPhase, "BottomCenterRight", BlockList.groups, child3, true, false, new(0, 0, 0)),

        new(3, GameManager.phase.firstPhase, "UpperRight", BlockList.places, entry, false, true, new(-90, 0, -120)),
        new(3, GameManager.phase.secondPhase, "UpperRight", BlockList.places, secondSlot, false, true, new(-90, 0, -120)),
        new(3, GameManager.phase.thirdPhase, "UpperRight", BlockList.places, thirdSlot, true, true, new(0, 0, 0)),
        new(3, GameManager.phase.fourthPhase, "UpperCenterRight", BlockList.groups, child0, true, true, new(0, 0, 0)),
        new(3, GameManager.phase.fifthPhase, "UpperCenterRight", BlockList.groups, child1, true, true, new(-90, 0, 0)),
        new(3, GameManager.phase.sixthPhase, "UpperCenterRight", BlockList.groups, child2, true, true, new(-40.607f, 25, 0)),

        new(4, GameManager.phase.firstPhase, "UpperLeft", BlockList.places, entry, false, true, new(-90, 0, 120)),
        new(4, GameManager.phase.secondPhase, "UpperLeft", BlockList.places, secondSlot, false, true, new(-90, 0, 120)),
        new(4, GameManager.phase.thirdPhase, "UpperLeft", BlockList.places, thirdSlot, true, true, new(0, 0, 0)),
        new(4, GameManager.phase.fourthPhase, "BottomLeftUpperLeft", BlockList.groups, child0, true, true, new(0, 0, 0)),
        new(4, GameManager.phase.fifthPhase, "BottomLeftUpperLeft", BlockList.groups, child1, true, true, new(-90, 0, 240)),
        new(4, GameManager.phase.sixthPhase, "BottomLeftUpperLeft", BlockList.groups, child2, true, true, new(0, 0, -38)),

        new(5, GameManager.phase.firstPhase, "BottomCenter", BlockList.places, entry, false, true, new(-90, 0, 0)),
        new(5, GameManager.phase.secondPhase, "BottomCenter", BlockList.places, secondSlot, false, true, new(-90, 0, 0)),
        new(5, GameManager.phase.thirdPhase, "BottomCenter", BlockList.places, thirdSlot, true, true, new(0, 0, 0)),

        new(6, GameManager.phase.firstPhase, "UpperCenter", BlockList.places, entry, false, true, new(-90, 0, 180)),
        new(6, GameManager.phase.secondPhase, "UpperCenter", BlockList.places, secondSlot, false, true, new(-90, 0, 180)),
        new(6, GameManager.phase.thirdPhase, "UpperCenter", BlockList.places, thirdSlot, true, true, new(0, 0, 0)),
    ];

    /// <summary>
    /// The first zone whose condition holds, 0 for none. sx is the magnet's screen x in pixels, h half the screen
    /// width, z the magnet's world z. The centre strip zones leave out sx exactly h.
    /// </summary>
    public static int zoneOf(float sx, float h, float z)
    {
        if (sx > h + sideMargin && z < frontZ) return 1;
        if (sx < h - sideMargin && z < frontZ) return 2;
        if (sx > h + sideMargin && z >= frontZ) return 3;
        if (sx < h - sideMargin && z >= frontZ) return 4;
        if ((sx < h || sx > h) && z < centreFrontZ) return 5;
        if ((sx < h || sx > h) && z >= frontZ) return 6;
        return 0;
    }

    /// <summary>Height of the portrait play area, in pixels, in which the zones' pixels are measured.</summary>
    internal const float zoneScreenHeight = 960f;

    /// <summary>
    /// The magnet's screen x as the zones measure it: in pixels of the portrait play area the tower is laid out for,
    /// <see cref="zoneScreenHeight"/> high, about h, the middle of the screen, where the tower's axis is (the camera
    /// looks along it). A window of another height or shape shows the table larger or smaller, not more of it per
    /// pixel, so its pixels are scaled to that area's, and the same place on the table is in the same zone.
    /// </summary>
    public static float zoneX(float sx, float h, float screenHeight) => h + (sx - h) * (zoneScreenHeight / MathF.Max(1f, screenHeight));

    /// <summary>The centre strip's half width in the screen's own pixels: the margin, scaled as <see cref="zoneX"/> scales.</summary>
    public static float sideMarginOn(float screenHeight) => sideMargin * MathF.Max(1f, screenHeight) / zoneScreenHeight;

    /// <summary>The block of the zone for the phase, or none.</summary>
    public static MagnetBlock? blockFor(int zone, GameManager.phase phase)
    {
        var all = rows;
        for (int i = 0; i < all.Length; i++)
            if (all[i].zone == zone && all[i].phase == phase) return all[i];
        return null;
    }
}
