using System.Numerics;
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
        StopGlide();
        glideMove = move;
        glideTurn = turn;
    }

    /// <summary>The piece's place to glide back to moved: it glides there now, from wherever it is, still turning back.</summary>
    public void GlideTo(Vector3 rest, float duration)
    {
        Tweens.Cancel(glideMove);
        glideMove = Tweens.tweenMove(Transform, rest, duration);
    }

    /// <summary>A piece picked up while it glides back stays where it is drawn, under the pointer.</summary>
    internal void StopGlide()
    {
        Tweens.Cancel(glideMove);
        Tweens.Cancel(glideTurn);
    }

    public void switchParent() { }
}
