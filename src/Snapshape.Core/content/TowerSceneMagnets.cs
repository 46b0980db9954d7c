using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Tower;

namespace Snapshape.Content;

public enum MagnetKind
{
    Wall,
    Ball,
    Gold,
    Decoy,
}

/// <summary>Where a magnet lies when the scene starts: on the table, a wall along the given direction (degrees from +x towards +z).</summary>
public sealed record MagnetRest(string Name, MagnetKind Kind, Vector3 Position, float Direction, int Colour);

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
    /// The magnets as they lie: twelve wall panels for the two-panel wall, fifteen steel balls for the third to sixth
    /// layers, a gold ball for the top, and the decoy. They wait in rows behind the tower, the panels first since
    /// they go first, all farther than a drag's reach from every slot, even after the drag's first step away from the
    /// camera, so a press that does not move places nothing.
    /// </summary>
    public static IReadOnlyList<MagnetRest> MagnetLayout { get; } = Layout();

    static List<MagnetRest> Layout()
    {
        var list = new List<MagnetRest>();
        float wallY = TableTop + WallHeight / 2;
        float ballY = TableTop + BallDiameter / 2;
        int wall = 0;
        foreach (float z in new[] { -3.3f, -2.78f, -2.26f, -1.74f })
            for (int i = -1; i <= 1; i++)
            {
                list.Add(new MagnetRest("Panel" + (wall + 1), MagnetKind.Wall, new Vector3(i * 1.25f, wallY, z), 0, wall % MagnetColours.Length));
                wall++;
            }

        // The decoy waits among the balls in the middle of the next row, as if it were a spare panel.
        int ball = 0;
        void Ball(float x, float z) => list.Add(new MagnetRest("Ball" + ++ball, MagnetKind.Ball, new Vector3(x, ballY, z), 0, 0));
        for (int i = 0; i < 3; i++)
        {
            Ball(-2.0f + i * 0.45f, -1.05f);
            Ball(2.0f - i * 0.45f, -1.05f);
        }
        list.Add(new MagnetRest("Decoy", MagnetKind.Decoy, new Vector3(0, wallY, -1.05f), 0, 0));
        for (int i = 0; i < 10; i++)
        {
            float x = -2.25f + i * 0.5f;
            if (i == 5)
            {
                list.Add(new MagnetRest("GoldBall", MagnetKind.Gold, new Vector3(x, TableTop + GoldDiameter / 2, -0.45f), 0, 0));
                continue;
            }
            Ball(x, -0.45f);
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
        magnet.tag = MagnetTag;
        magnet.transform.position = rest.Position;
        magnet.transform.eulerAngles = new Vector3(-90, 0, -rest.Direction);

        bool round = rest.Kind is MagnetKind.Ball or MagnetKind.Gold;
        var handle = scene.CreateObject(round ? BallName : WallName, magnet);
        var controller = handle.AddComponent<MagnetController>();
        controller.reqPieceName = handle.name;
        float diameter = rest.Kind == MagnetKind.Gold ? GoldDiameter : BallDiameter;
        if (round)
            handle.AddComponent<SphereCollider>().radius = diameter / 2 + 0.1f;
        else
            handle.AddComponent<BoxCollider>().size = new Vector3(WallLength + 0.04f, 0.2f, WallHeight + 0.04f);
        if (rest.Kind == MagnetKind.Decoy) handle.tag = DecoyTag;

        var next = scene.CreateObject(NextSlotName, magnet);
        next.transform.LocalPosition = new Vector3(0, 0, round ? diameter : WallTop);
        next.AddComponent<transformController>();

        switch (rest.Kind)
        {
            case MagnetKind.Wall:
                WallLook(scene, magnet, MagnetColours[rest.Colour], Steel);
                break;
            case MagnetKind.Decoy:
                WallLook(scene, magnet, new Color(78, 44, 112), new Color(150, 236, 70));
                DecoyFace(scene, magnet);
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

    /// <summary>Two little eyes on the decoy: it belongs to the monster.</summary>
    static void DecoyFace(Scene scene, GameObject magnet)
    {
        var face = scene.CreateObject("Face", magnet);
        foreach (float side in new[] { -1f, 1f })
        {
            // On the face that looks at the camera while the panel stands on the table.
            var eye = new Vector3(side * 0.12f, WallThickness * 0.5f, 0.05f);
            Props.Mesh(scene, "Eye", face, MeshKind.Sphere, Color.White, eye, new Vector3(0.12f, 0.05f, 0.12f), gloss: 0.6f);
            Props.Mesh(scene, "Pupil", face, MeshKind.Sphere, new Color(30, 24, 40), eye + new Vector3(-side * 0.015f, 0.02f, -0.02f),
                new Vector3(0.055f, 0.03f, 0.055f), gloss: 0.9f);
        }
    }
}
