namespace Snapshape.Platform;

/// <summary>A flat top face at the object's height that catches the contact shadows of what lies over it, out to the radius.</summary>
public sealed class ShadowCatcher : Component
{
    public float Radius;
}
