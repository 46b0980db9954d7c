using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// A full layer's moment: a glow runs once round the tower at the layer's height while a rising note plays, higher
/// for each layer. It only plays alongside the tower's own turns and regrouping and moves nothing of the tower. The
/// beads of the ring are its children, in order round the tower. The object stays active (the magnets find it by
/// name); at rest its beads are fully clear and not drawn.
/// </summary>
public sealed class LayerMoment : Component
{
    /// <summary>What the ring goes round: the tower's root.</summary>
    public Transform centre = null!;
    public AudioSource audioSource = null!;
    /// <summary>One note per layer, from the first layer up.</summary>
    public AudioClip[] notes = Array.Empty<AudioClip>();
    /// <summary>Seconds the glow takes to go once round.</summary>
    public float duration = 0.6f;

    const float tail = 0.35f;
    const float fadeOut = 0.25f;

    GlowMeshes beads = GlowMeshes.None;
    float elapsed;
    bool playing;

    protected internal override void Start()
    {
        beads = new GlowMeshes(Transform);
        light();
    }

    /// <summary>Plays the moment of layer <paramref name="layer"/> (0 for the first) round the tower at the height <paramref name="y"/>.</summary>
    public void Play(int layer, float y)
    {
        var c = centre.Position;
        Transform.Position = new Vector3(c.X, y, c.Z);
        elapsed = 0;
        playing = true;
        light();
        if (notes.Length > 0)
        {
            audioSource.Clip = notes[Math.Clamp(layer, 0, notes.Length - 1)];
            audioSource.Play();
        }
    }

    public bool Playing => playing;

    protected internal override void Update()
    {
        if (!playing) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= duration + fadeOut) playing = false;
        light();
    }

    // The head goes once round; each bead it has passed glows and dims behind it; at the end the whole ring fades.
    void light()
    {
        float head = elapsed / duration;
        float fade = !playing ? 0f : elapsed <= duration ? 1f : 1f - (elapsed - duration) / fadeOut;
        int n = beads.Count;
        for (int i = 0; i < n; i++)
        {
            float behind = head - (float)i / n;
            float glow = behind < 0 ? 0f : MathF.Max(0.25f, MathF.Exp(-behind / tail));
            beads.Fade(i, glow * fade);
        }
    }
}
