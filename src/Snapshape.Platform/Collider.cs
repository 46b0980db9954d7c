namespace Snapshape.Platform;

/// <summary>A shape the pointer can hit. Switched off by <see cref="Component.Enabled"/>.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the ray to the first hit, if any.</summary>
    public abstract bool Raycast(in Ray ray, out float distance);

    // A new shape is a change of what the pointer can hit.
    protected void Reshape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        GameObject?.Scene.NoteChange();
    }
}
