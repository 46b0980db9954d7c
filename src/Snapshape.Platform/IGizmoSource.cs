namespace Snapshape.Platform;

/// <summary>Editor aid drawn only in the debug view: a solid sphere around the object.</summary>
public interface IGizmoSource
{
    void DrawGizmos(IGizmoDrawer gizmos);
}
