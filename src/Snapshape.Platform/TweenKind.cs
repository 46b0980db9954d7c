namespace Snapshape.Platform;

/// <summary>Which property of its target a tween animates; tweens of one kind on one target can be stopped together.</summary>
public enum TweenKind
{
    Move,
    MoveY,
    LocalMoveY,
    Rotate,
    Scale,
    ShakePosition,
    ShakeRotation,
    AnchorPos,
}
