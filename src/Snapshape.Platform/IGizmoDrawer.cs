namespace Snapshape.Platform;

/// <summary>What an editor aid draws with: the debug view gives it to each <see cref="IGizmoSource"/>.</summary>
public interface IGizmoDrawer
{
    Color Color { get; set; }
    void DrawSphere(System.Numerics.Vector3 center, float radius);
}
