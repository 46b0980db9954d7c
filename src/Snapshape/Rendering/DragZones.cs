namespace Snapshape.Desktop.Rendering;

/// <summary>
/// The thresholds the debug view draws. They copy the game's own (the tower's zone test, the pieces' and magnets'
/// release reach), which keep them private; a test holds the copies to the game's behaviour.
/// </summary>
public static class DragZones
{
    /// <summary>Half the width of the tower's centre strip, in pixels either side of half the screen width.</summary>
    public const float SideMargin = 50f;
    /// <summary>World z that splits the side zones into near (1, 2) and far (3, 4), and starts the far centre zone (6).</summary>
    public const float FrontZ = -6.2f;
    /// <summary>World z before which the centre strip is the near centre zone (5).</summary>
    public const float CentreFrontZ = -6.5f;
    /// <summary>How near its slot a released magnet must be to be placed.</summary>
    public const float TowerReach = 1.5f;
    /// <summary>How near its slot a released piece must be to snap in.</summary>
    public const float ShapeReach = 1.0f;
}
