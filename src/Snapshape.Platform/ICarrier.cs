namespace Snapshape.Platform;

/// <summary>
/// A component that carries something while its press is held. The host draws what it carries lifted towards the
/// camera, over what it passes, with its shadow where it really is; the positions the game uses stay as they are.
/// </summary>
public interface ICarrier
{
    /// <summary>What this press carries now (a whole piece), or null.</summary>
    Transform? Carried { get; }
}
