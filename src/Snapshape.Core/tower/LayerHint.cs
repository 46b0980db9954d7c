using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Tower;

/// <summary>
/// Names the layer being built on the HUD ("Layer 3 of 7") and lights the loose magnets of the kind that layer takes
/// with a soft halo on the table under each. A hint, not a rule: the drag offers a slot to any magnet its zone and
/// phase allow. The halos go out while a magnet is held, and for good once the tower is won or lost.
/// </summary>
public sealed class LayerHint : Component
{
    public const int Layers = 7;

    public GameManager gameManager = null!;
    public UIText? label;
    /// <summary>The magnets that may be lit, each with its halo and the layers it suits (bit k: layer k + 1).</summary>
    public List<MagnetController> magnets = new();
    public List<GameObject> halos = new();
    public List<int> suits = new();
    /// <summary>Height of the table's top, where the halos lie.</summary>
    public float tableY;

    static readonly string[] names = Enumerable.Range(1, Layers).Select(k => $"Layer {k} of {Layers}").ToArray();

    GlowMeshes[] glows = Array.Empty<GlowMeshes>();
    float[] shown = Array.Empty<float>();
    int named = -1;

    const float fadeTime = 0.25f;

    /// <summary>The HUD's words for a phase.</summary>
    public static string NameOf(GameManager.phase phase) => names[Math.Clamp((int)phase, 0, Layers - 1)];

    protected internal override void Start()
    {
        glows = new GlowMeshes[halos.Count];
        shown = new float[halos.Count];
        for (int i = 0; i < halos.Count; i++)
        {
            glows[i] = new GlowMeshes(halos[i].Transform);
            for (int k = 0; k < glows[i].Count; k++) glows[i].Fade(k, 0);
        }
        Update();
    }

    protected internal override void Update()
    {
        int phase = (int)gameManager.GamePhase;
        if (phase != named && label != null)
        {
            named = phase;
            label.Text = NameOf(gameManager.GamePhase);
        }
        bool playing = !gameManager.Win && !gameManager.monsterMagnet.ActiveSelf;
        bool holding = Scene.Pointer.PressedObject != null;
        float step = Time.DeltaTime / fadeTime;
        // A slow breath on the game's clock, so a paused game holds it still.
        float breath = 0.75f + 0.25f * MathF.Sin((float)(Time.Time * 3.0));
        for (int i = 0; i < magnets.Count; i++)
        {
            var magnet = magnets[i];
            bool lit = playing && !holding && !magnet.attached && (suits[i] >> phase & 1) != 0;
            shown[i] = lit ? MathF.Min(1f, shown[i] + step) : MathF.Max(0f, shown[i] - step);
            var at = magnet.Transform.Parent!.Position;
            halos[i].Transform.Position = new Vector3(at.X, tableY, at.Z);
            for (int k = 0; k < glows[i].Count; k++) glows[i].Fade(k, shown[i] * breath);
        }
    }
}
