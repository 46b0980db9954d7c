#pragma warning disable CS0169, CS0414 // filled in with the behaviour
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>On each ball of a piece: picks the piece up, drags it, matches it to its slot and places it.</summary>
public sealed class HeartBallController : Component
{
    public object? ballMaterial;
    private Vec3 mOffset;
    private float mZCoord;
    private Vec3 defaultPos;
    public Vec3 defaultRot;
    private float distance;
    public bool attached;
    private ShapeGameManager ShapeGameManager = null!;
    public Transform? targetTransform;
    public Transform parentTransform = null!;
    public float yRot;
    public string reqPieceName = null!;

    protected internal override void Start() { }

    public void checkPiece() { }
}
