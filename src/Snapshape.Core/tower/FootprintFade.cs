using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// The grooves that show where the first layer goes fade away once the tower is complete (its connector shows), so
/// the lifted, spinning tower is not seen above an empty outline. The grooves are this object's children.
/// </summary>
public sealed class FootprintFade : Component
{
    /// <summary>As long as the camera's move to the win view.</summary>
    public const float FadeTime = 0.5f;

    public GameObject connector = null!;

    GlowMeshes grooves = GlowMeshes.None;
    float left = 1f;

    protected internal override void Start() => grooves = new GlowMeshes(Transform);

    protected internal override void Update()
    {
        if (left == 0 || !connector.ActiveSelf) return;
        left = MathF.Max(0f, left - Time.DeltaTime / FadeTime);
        for (int i = 0; i < grooves.Count; i++) grooves.Fade(i, left);
    }
}
