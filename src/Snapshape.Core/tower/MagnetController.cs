#pragma warning disable CS0169, CS0414 // filled in with the behaviour
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>Makes one tower magnet draggable; it moves and turns the magnet, its parent object.</summary>
public sealed class MagnetController : Component
{
    private Vec3 mOffset;
    private float mZCoord;
    private Vec3 defaultPos;
    public Vec3 defaultRot;
    private float distance;
    public bool attached;
    private GameManager gameManager = null!;
    public Transform? targetTransform;
    public Transform? parentTransform;
    public float yRot;
    public string reqPieceName = null!;

    protected internal override void Start() { }

    public void checkPiece() { }

    protected internal override void OnPress() { }

    private Vec3 GetMouseAsWorldPoint() => Vec3.zero;

    protected internal override void OnDrag() { }

    protected internal override void OnRelease() { }

    private void placeMagnet() { }

    public IEnumerator<Wait> rotate(float x, float y, float z) { yield break; }

    public IEnumerator<Wait> switchParent() { yield break; }

    public IEnumerator<Wait> rotateFourthLayer() { yield break; }
}
