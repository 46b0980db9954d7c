using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>Editor aid: a green sphere of <see cref="radius"/> around a monster point.</summary>
public sealed class MagnetPoints : Component, IGizmoSource
{
    public float radius;

    public void DrawGizmos(IGizmoDrawer gizmos)
    {
        gizmos.Color = new Color(0, 255, 0, 255);
        gizmos.DrawSphere(Transform.Position, radius);
    }
}
