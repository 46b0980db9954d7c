using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Tower;

namespace Snapshape.Content;

public static partial class TowerScene
{
    /// <summary>Names of the controller objects the placement shakes by; every magnet bears one of them.</summary>
    public const string WallName = "Wall";
    public const string BallName = "Ball";
    public const string MagnetTag = "Magnet";
    public const string DecoyTag = "Extra";
    public const string NextSlotName = "Top";
    /// <summary>Points the monster magnet has beyond one for the tower and one for each magnet.</summary>
    public const int SparePoints = 3;

    static readonly Color Steel = new(206, 212, 224);
    static readonly Color Gold = new(255, 196, 64);
    static readonly Color[] MagnetColours =
    {
        new(240, 84, 96), new(255, 158, 64), new(246, 206, 64), new(92, 196, 120), new(72, 146, 240), new(164, 112, 232),
    };

    /// <summary>
    /// The magnets as they lie, in a tray behind the tower: the twelve wall panels standing in two decks with the
    /// decoy at the back of one, and the fifteen steel balls and the gold one in a block between the decks. The tray is
    /// close behind the tower so that a drag reaches the front slots with the pointer on screen, yet farther than a
    /// drag's reach from every slot, even after the drag's first step away from the camera, so a press that does
    /// not move places nothing.
    /// </summary>
    public static IReadOnlyList<MagnetRest> MagnetLayout { get; } = Layout(beside: false);

    /// <summary>
    /// The same magnets, in the same order, laid out for a landscape screen: the decks beside the tower, left and
    /// right of it at its own depth, and the balls split in two blocks outside them, the gold one on the right. Every
    /// one lies farther than a drag's reach from every slot, also after the drag's first step away.
    /// </summary>
    public static IReadOnlyList<MagnetRest> BesideLayout => besideLayout ??= Layout(beside: true);

    // Made when first asked for: it stands round the tower's centre, which another part of the scene sets up.
    static List<MagnetRest>? besideLayout;

    /// <summary>Front edge of the tray.</summary>
    public const float TrayFront = -3.35f;
    const float DeckPitch = 0.17f;
    const float LeftDeckX = -1.75f;
    const float RightDeckX = 1.75f;
    const float BallPitch = 0.4f;

    /// <summary>The decks' distance from the tower's axis beside it, and the ball blocks' inner column's.</summary>
    const float BesideDeckX = 2.95f;
    const float BesideBallX = 4.05f;

    static List<MagnetRest> Layout(bool beside)
    {
        var list = new List<MagnetRest>();
        float wallY = TableTop + WallHeight / 2;
        float ballY = TableTop + BallDiameter / 2;
        float front = beside ? Centre.Z - 3 * DeckPitch : TrayFront;
        float leftX = beside ? -BesideDeckX : LeftDeckX, rightX = beside ? BesideDeckX : RightDeckX;
        // Two decks of six, front to back; the decoy stands last in the left deck, as if it were one more panel.
        for (int i = 0; i < 12; i++)
        {
            float x = i < 6 ? leftX : rightX;
            list.Add(new MagnetRest("Panel" + (i + 1), MagnetKind.Wall, new Vector3(x, wallY, front + (i % 6) * DeckPitch), 0, i % MagnetColours.Length));
        }
        list.Add(new MagnetRest("Decoy", MagnetKind.Decoy, new Vector3(leftX, wallY, front + 6 * DeckPitch), 0, 0));

        int ball = 0;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                // Beside the tower the two left columns go outside the left deck, the two right ones outside the right.
                float x = beside ? MathF.Sign(col - 1.5f) * (BesideBallX + (col is 0 or 3 ? BallPitch : 0)) : (col - 1.5f) * BallPitch;
                float z = beside ? Centre.Z - 1.5f * BallPitch + row * BallPitch : TrayFront + 0.05f + row * BallPitch;
                var at = new Vector3(x, ballY, z);
                if (row == 3 && col == 2) list.Add(new MagnetRest("GoldBall", MagnetKind.Gold, at with { Y = TableTop + GoldDiameter / 2 }, 0, 0));
                else list.Add(new MagnetRest("Ball" + ++ball, MagnetKind.Ball, at, 0, 0));
            }
        return list;
    }

    static List<GameObject> BuildMagnets(Scene scene)
    {
        var magnets = new List<GameObject>();
        foreach (var rest in MagnetLayout) magnets.Add(BuildMagnet(scene, rest));
        return magnets;
    }

    /// <summary>
    /// A magnet: child 0 takes the pointer and carries the controller, child 1 is the slot of whatever is stacked on
    /// it next, the visuals come after. The magnet's own z is its up once the drag has turned it into the tower, so
    /// it lies that way on the table too.
    /// </summary>
    static GameObject BuildMagnet(Scene scene, MagnetRest rest)
    {
        var magnet = scene.CreateObject(rest.Name);
        magnet.Tag = MagnetTag;
        magnet.Transform.Position = rest.Position;
        magnet.Transform.EulerAngles = new Vector3(-90, 0, -rest.Direction);

        bool round = rest.Kind is MagnetKind.Ball or MagnetKind.Gold;
        var handle = scene.CreateObject(round ? BallName : WallName, magnet);
        var controller = handle.AddComponent<MagnetController>();
        controller.reqPieceName = handle.Name;
        float diameter = rest.Kind == MagnetKind.Gold ? GoldDiameter : BallDiameter;
        BoxCollider? box = null;
        if (round)
            handle.AddComponent<SphereCollider>().Radius = diameter / 2 + 0.03f;
        else
            (box = handle.AddComponent<BoxCollider>()).Size = new Vector3(WallLength + 0.04f, 0.14f, WallHeight + 0.02f);
        if (rest.Kind == MagnetKind.Decoy) handle.Tag = DecoyTag;

        var next = scene.CreateObject(NextSlotName, magnet);
        next.Transform.LocalPosition = new Vector3(0, 0, round ? diameter : WallTop);
        next.AddComponent<transformController>();

        switch (rest.Kind)
        {
            case MagnetKind.Wall:
                WallLook(scene, magnet, MagnetColours[rest.Colour], Steel);
                break;
            case MagnetKind.Decoy:
                DecoyLook(scene, magnet);
                // Its face and horns stand above a plain panel: what is drawn is what takes the press.
                CoverLook(box!, magnet);
                break;
            case MagnetKind.Ball:
                Props.Mesh(scene, "Body", magnet, MeshKind.Sphere, Steel, Vector3.Zero, new Vector3(BallDiameter), gloss: 1f);
                break;
            case MagnetKind.Gold:
                Props.Mesh(scene, "Body", magnet, MeshKind.Sphere, Gold, Vector3.Zero, new Vector3(GoldDiameter), gloss: 1f);
                break;
        }
        return magnet;
    }

    /// <summary>Grows the box, in its own space, over every mesh of the magnet's look (their unit shapes' corners), with a small margin.</summary>
    static void CoverLook(BoxCollider box, GameObject magnet)
    {
        var toBox = box.Transform.WorldToLocalMatrix;
        var min = box.Center - box.Size / 2;
        var max = box.Center + box.Size / 2;
        Cover(magnet.Transform);
        box.Center = (min + max) / 2;
        box.Size = max - min;

        void Cover(Transform t)
        {
            if (t.GameObject.GetComponent<MeshRenderer>() != null)
            {
                var toWorld = t.LocalToWorldMatrix;
                for (int corner = 0; corner < 8; corner++)
                {
                    var unit = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                    var p = Vector3.Transform(Vector3.Transform(unit, toWorld), toBox);
                    min = Vector3.Min(min, p - new Vector3(0.01f));
                    max = Vector3.Max(max, p + new Vector3(0.01f));
                }
            }
            for (int i = 0; i < t.ChildCount; i++) Cover(t.GetChild(i));
        }
    }

    /// <summary>A magnetic tile: a coloured panel with a paler inset and metal strips down both ends, where its magnets are.</summary>
    static void WallLook(Scene scene, GameObject magnet, Color body, Color ends)
    {
        const float end = 0.08f;
        var look = scene.CreateObject("Body", magnet);
        Props.Mesh(scene, "Panel", look, MeshKind.Cube, body, Vector3.Zero, new Vector3(WallLength - 2 * end, WallThickness * 0.85f, WallHeight * 0.96f), gloss: 0.6f);
        Props.Mesh(scene, "Inset", look, MeshKind.Cube, Color.Lerp(body, Color.White, 0.35f), Vector3.Zero,
            new Vector3(WallLength - 2 * end - 0.16f, WallThickness, WallHeight * 0.6f), gloss: 0.4f);
        foreach (float side in new[] { -1f, 1f })
            Props.Mesh(scene, "End", look, MeshKind.Cube, ends, new Vector3(side * (WallLength - end) / 2, 0, 0),
                new Vector3(end, WallThickness * 1.1f, WallHeight), gloss: 1f);
    }

    static readonly Color DecoyBody = new(64, 22, 58);
    static readonly Color DecoyEnds = new(150, 236, 70);
    static readonly Color DecoyMouth = new(120, 8, 28);
    static readonly Color DecoyPupil = new(200, 16, 32);

    /// <summary>How far the decoy's panel stands above the others, so its face shows over the panel in front of it.</summary>
    public const float DecoyRise = 0.26f;

    /// <summary>
    /// The monster's own panel: a dark, taller tile with horns, glaring eyes and a mouth full of teeth. It stands at
    /// the back of a deck like one more panel, and its face looks over the panels in front of it, so a player who
    /// looks before grabbing sees what it is.
    /// </summary>
    static void DecoyLook(Scene scene, GameObject magnet)
    {
        // Its middle stays where the other panels have theirs; the extra height goes up.
        const float height = WallHeight + DecoyRise;
        const float up = DecoyRise / 2;
        const float end = 0.08f;
        var look = scene.CreateObject("Body", magnet);
        Props.Mesh(scene, "Panel", look, MeshKind.Cube, DecoyBody, new Vector3(0, 0, up), new Vector3(WallLength - 2 * end, WallThickness * 0.85f, height * 0.96f), gloss: 0.7f);
        foreach (float side in new[] { -1f, 1f })
            Props.Mesh(scene, "End", look, MeshKind.Cube, DecoyEnds, new Vector3(side * (WallLength - end) / 2, 0, up),
                new Vector3(end, WallThickness * 1.1f, height), gloss: 1f);

        var face = scene.CreateObject("Face", look);
        float front = WallThickness * 0.5f;
        float top = WallHeight / 2 + DecoyRise;
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = new Vector3(side * 0.2f, front, top - 0.11f);
            Props.Mesh(scene, "Eye", face, MeshKind.Sphere, Color.White, eye, new Vector3(0.2f, 0.06f, 0.14f), gloss: 0.6f);
            Props.Mesh(scene, "Pupil", face, MeshKind.Sphere, DecoyPupil, eye + new Vector3(-side * 0.03f, 0.025f, -0.02f),
                new Vector3(0.08f, 0.03f, 0.08f), gloss: 0.9f);
            // Brows slanting down to the middle: it is cross.
            var brow = Props.Mesh(scene, "Brow", face, MeshKind.Cube, new Color(20, 6, 16), eye + new Vector3(0, 0.03f, 0.08f),
                new Vector3(0.2f, 0.02f, 0.04f), gloss: 0.2f);
            brow.Transform.LocalEulerAngles = new Vector3(0, side * 20f, 0);
            var horn = Props.Mesh(scene, "Horn", face, MeshKind.Cylinder, DecoyEnds, new Vector3(side * 0.3f, 0, top + 0.06f),
                new Vector3(0.06f, 0.14f, 0.06f), gloss: 0.8f);
            horn.Transform.LocalEulerAngles = new Vector3(90, 0, side * -25f);
        }
        float mouth = top - 0.25f;
        Props.Mesh(scene, "Mouth", face, MeshKind.Cube, DecoyMouth, new Vector3(0, front, mouth), new Vector3(0.46f, 0.02f, 0.11f), gloss: 0.3f);
        // A row of teeth along the upper lip, the two outer ones long.
        for (int k = 0; k < 6; k++)
        {
            float x = (k - 2.5f) * 0.072f;
            bool fang = k == 0 || k == 5;
            float length = fang ? 0.075f : 0.045f;
            Props.Mesh(scene, "Tooth", face, MeshKind.Cube, Color.White, new Vector3(x, front + 0.01f, mouth + 0.055f - length / 2),
                new Vector3(0.05f, 0.02f, length), gloss: 0.8f);
        }
    }
}
