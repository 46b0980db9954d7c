using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>On each piece; marks it placed once it sits in its slot.</summary>
public sealed class HeartBallParent : Component
{
    private ShapeGameManager ShapeGameManager = null!;
    public bool attached;

    protected internal override void Start() => ShapeGameManager = Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    public void switchParent() { }
}
