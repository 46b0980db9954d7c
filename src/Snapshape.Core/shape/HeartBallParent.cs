using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>On each piece; marks it placed once it sits in its slot, and holds its glide back to where it lay.</summary>
public sealed class HeartBallParent : Component
{
    private ShapeGameManager ShapeGameManager = null!;
    public bool attached;

    // The glide back started by whichever ball was let go, so that a press on any ball of the piece can stop it.
    TweenHandle glideMove, glideTurn;

    protected internal override void Start() => ShapeGameManager = Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    internal void Glide(TweenHandle move, TweenHandle turn)
    {
        glideMove = move;
        glideTurn = turn;
    }

    /// <summary>A piece picked up while it glides back stays where it is drawn, under the pointer.</summary>
    internal void StopGlide()
    {
        Tweens.Cancel(glideMove);
        Tweens.Cancel(glideTurn);
    }

    public void switchParent() { }
}
