using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Tower;

namespace Snapshape.Content;

public static partial class TowerScene
{
    /// <summary>Beads in the ring of a full layer's moment.</summary>
    public const int LayerRingBeads = 36;

    static readonly Color OfferColour = new(214, 236, 255);
    static readonly Color MomentColour = new(255, 178, 40);
    static readonly Color IndicatorColour = new(255, 214, 60);

    /// <summary>
    /// The placement indicator: a thin ring round the slot's foot and nothing more, so the magnet held over it stays
    /// in view (a disk there would lie in front of the magnet's lower half from this steep camera).
    /// </summary>
    static GameObject BuildIndicator(Scene scene)
    {
        var indicator = scene.CreateObject("Indicator");
        var ring = Props.Mesh(scene, "Ring", indicator, MeshKind.Torus, IndicatorColour.WithAlpha(210), new Vector3(0, -0.22f, 0), new Vector3(0.72f, 0.1f, 0.72f));
        ring.GetComponent<MeshRenderer>()!.Unlit = true;
        indicator.SetActive(false);
        return indicator;
    }

    /// <summary>The soft light on the slot a held magnet's zone offers; clear until a drag lights it.</summary>
    static GameObject BuildOfferGlow(Scene scene)
    {
        var glow = scene.CreateObject("OfferGlow");
        // Flat under the slot, where the magnet's lower edge will stand, so a magnet held over it stays in view.
        var halo = Props.Mesh(scene, "Halo", glow, MeshKind.Disk, OfferColour.WithAlpha(70), new Vector3(0, -0.22f, 0), new Vector3(1.0f, 1, 1.0f));
        var ring = Props.Mesh(scene, "Ring", glow, MeshKind.Torus, OfferColour.WithAlpha(120), new Vector3(0, -0.22f, 0), new Vector3(0.62f, 0.12f, 0.62f));
        halo.GetComponent<MeshRenderer>()!.Unlit = true;
        ring.GetComponent<MeshRenderer>()!.Unlit = true;
        glow.AddComponent<OfferGlow>();
        return glow;
    }

    /// <summary>The ring of glowing beads round the tower that a full layer's moment runs along.</summary>
    static GameObject BuildLayerMoment(Scene scene, GameObject towerRoot)
    {
        var ring = scene.CreateObject("LayerMoment");
        float radius = CornerRadius + 0.18f;
        for (int i = 0; i < LayerRingBeads; i++)
        {
            // Clockwise from the front as the camera sees it, so the run starts where the player looks.
            float a = (270f - 360f * i / LayerRingBeads) * MathF.PI / 180f;
            var bead = Props.Mesh(scene, "Bead", ring, MeshKind.Sphere, MomentColour.WithAlpha(240),
                new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a)), new Vector3(0.16f));
            bead.GetComponent<MeshRenderer>()!.Unlit = true;
        }
        var moment = ring.AddComponent<LayerMoment>();
        moment.centre = towerRoot.Transform;
        moment.audioSource = ring.AddComponent<AudioSource>();
        moment.notes = Sounds.LayerNotes;
        return ring;
    }

    static readonly Color HintColour = new(255, 244, 200);

    /// <summary>The layers each kind of magnet is meant for, as bits (bit k: layer k + 1): the panels make the wall, the steel balls the four layers above it, the gold ball the top.</summary>
    static int Suits(MagnetKind kind) => kind switch
    {
        MagnetKind.Wall => 0b0000011,
        MagnetKind.Ball => 0b0111100,
        MagnetKind.Gold => 0b1000000,
        _ => 0,
    };

    /// <summary>The layer's name on the HUD, and a halo on the table under every magnet, lit while its kind is the layer's.</summary>
    static void BuildLayerHint(Scene scene, GameManager manager, List<GameObject> magnets, UIText label)
    {
        var hints = scene.CreateObject("LayerHint");
        var hint = hints.AddComponent<LayerHint>();
        hint.gameManager = manager;
        hint.label = label;
        hint.tableY = TableTop + 0.006f;
        for (int i = 0; i < magnets.Count; i++)
        {
            var rest = MagnetLayout[i];
            if (Suits(rest.Kind) == 0) continue;
            var halo = scene.CreateObject("Halo", hints);
            var size = rest.Kind == MagnetKind.Wall ? new Vector3(WallLength * 1.2f, 1, 0.34f) : new Vector3(rest.Kind == MagnetKind.Gold ? 0.66f : 0.5f, 1, rest.Kind == MagnetKind.Gold ? 0.66f : 0.5f);
            var disk = Props.Mesh(scene, "Glow", halo, MeshKind.Disk, HintColour.WithAlpha(150), Vector3.Zero, size, gloss: 0f);
            disk.GetComponent<MeshRenderer>()!.Unlit = true;
            hint.magnets.Add(magnets[i].Transform.GetChild(0).GameObject.GetComponent<MagnetController>()!);
            hint.halos.Add(halo);
            hint.suits.Add(Suits(rest.Kind));
        }
    }

    /// <summary>Each deck of panels, from the back to the front, so it closes up when one leaves it.</summary>
    static void BuildDecks(Scene scene, List<GameObject> magnets)
    {
        foreach (float x in new[] { LeftDeckX, RightDeckX })
        {
            var deck = scene.CreateObject(x < 0 ? "LeftDeck" : "RightDeck").AddComponent<MagnetDeck>();
            var members = magnets
                .Where(m => m.Transform.GetChild(0).Name == WallName && MathF.Abs(m.Transform.Position.X - x) < 0.01f)
                .OrderByDescending(m => m.Transform.Position.Z);
            foreach (var m in members) deck.members.Add(m.Transform.GetChild(0).GameObject.GetComponent<MagnetController>()!);
        }
    }
}
