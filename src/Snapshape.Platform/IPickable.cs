namespace Snapshape.Platform;

/// <summary>
/// A component a press can pick up. The host asks it before a press (to light up what is under the pointer), so the
/// answer must be the one the component's own press handler would give now.
/// </summary>
public interface IPickable
{
    /// <summary>What a press here would pick up now (a whole piece, a whole magnet), or null.</summary>
    Transform? PickTarget { get; }
}
