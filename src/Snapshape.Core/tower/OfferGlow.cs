using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// A soft light on the slot that a held magnet's drag zone offers now, so the player sees where it would go before
/// it is near enough for the indicator. It fades in and out and breathes a little; its meshes are its children.
/// The object stays active (the magnets find it by name); unlit, its meshes are fully clear and not drawn.
/// </summary>
public sealed class OfferGlow : Component
{
    const float fadeTime = 0.15f;

    GlowMeshes glows = GlowMeshes.None;
    float shown;
    bool wanted;

    protected internal override void Start()
    {
        glows = new GlowMeshes(Transform);
        apply();
    }

    /// <summary>Lights the slot at this world position.</summary>
    public void Show(Vector3 at)
    {
        Transform.Position = at;
        wanted = true;
    }

    public void Hide() => wanted = false;

    public bool Lit => wanted;

    protected internal override void Update()
    {
        if (!wanted && shown == 0) return;
        float step = Time.DeltaTime / fadeTime;
        shown = wanted ? MathF.Min(1f, shown + step) : MathF.Max(0f, shown - step);
        apply();
    }

    void apply()
    {
        // A slow breath on the game's clock, so a paused game holds it still.
        float breath = 0.85f + 0.15f * MathF.Sin((float)(Time.Time * 4.0));
        for (int i = 0; i < glows.Count; i++) glows.Fade(i, shown * breath);
    }
}
