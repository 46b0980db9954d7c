namespace Snapshape.Platform;

/// <summary>Draws the object's transform with a built-in mesh, lit and shaded; the renderer only reads it.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh;
    public Color Color = Color.White;
    /// <summary>Unlit objects glow in their own colour (indicator, confetti).</summary>
    public bool Unlit;
    /// <summary>0 dull to 1 glossy.</summary>
    public float Gloss = 0.5f;
}
