using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Tower;

namespace Snapshape.Content;

public static partial class TowerScene
{
    public const float TableTop = -0.74f;
    public const float TableCentreZ = -4.6f;
    public const float TableDiameter = 12f;

    /// <summary>
    /// Middle of the hexagon on the table. The drag zones split the tower at world z −6.2; the centre sits a quarter
    /// of the apothem behind it, so the near side places and the left and right corners are equally far from it.
    /// </summary>
    public static readonly Vector3 Centre = new(0, TableTop, Apothem / 4 - 6.2f);

    /// <summary>Distance from the centre to the middle of each side; each side is one wall panel.</summary>
    public const float Apothem = 1.0f;
    public static float CornerRadius => Apothem / MathF.Cos(MathF.PI / 6);

    public const float WallLength = 1.1f;
    public const float WallHeight = 0.5f;
    public const float WallThickness = 0.09f;
    /// <summary>How far above a magnet's middle the next layer's middle sits: a wall on a wall, or a ball on a wall, rests on its top edge.</summary>
    public const float WallTop = 0.47f;
    public const float BallDiameter = 0.32f;
    public const float GoldDiameter = 0.42f;

    /// <summary>The angle the full fourth layer tilts its groups to.</summary>
    public const float GroupTilt = 16.5f;

    /// <summary>The places in the manager's order. A side's wall runs along (cos z, 0, −sin z) for its turn's z.</summary>
    public static readonly TowerPlace[] Places =
    {
        new("BottomCenter", 270, 0),
        new("BottomRight", 330, -60),
        new("BottomLeft", 210, 60),
        new("UpperLeft", 150, 120),
        new("UpperRight", 30, -120),
        new("UpperCenter", 90, 180),
    };

    /// <summary>
    /// The groups in the manager's order. Each holds the corner between its two places (fourth and sixth layers), the
    /// corner of its fifth layer, and for the front group the top. Which corner goes where follows the drag zones:
    /// the front group offers its fifth and seventh layers on the left, the others stay on their own side.
    /// </summary>
    public static readonly TowerGroup[] Groups =
    {
        new("BottomCenterRight", 300, 240),
        new("BottomLeftUpperLeft", 180, 120),
        new("UpperCenterRight", 60, 0),
    };

    /// <summary>Height of a first-layer wall's middle: it stands on the table.</summary>
    public static float FirstLayerY => TableTop + WallHeight / 2;
    /// <summary>Height of the third layer's balls, on the second layer's walls.</summary>
    public static float ThirdLayerY => FirstLayerY + 2 * WallTop;
    /// <summary>Top edge of the two-panel wall.</summary>
    public static float RimY => FirstLayerY + WallTop + WallHeight / 2;
    /// <summary>A ball resting on a corner of the wall.</summary>
    public static float CornerBallY => RimY + BallDiameter / 2;

    /// <summary>A point of the tower at an angle around the centre (0 = +x, 90 = away from the camera) and a radius.</summary>
    public static Vector3 AroundCentre(float angleDegrees, float radius, float y)
    {
        float a = angleDegrees * MathF.PI / 180f;
        return new Vector3(Centre.X + radius * MathF.Cos(a), y, Centre.Z + radius * MathF.Sin(a));
    }

    /// <summary>
    /// A group turns about a hinge through the two third-layer balls it gathers, so those balls stay on the wall; its
    /// local z points out of the tower, so the tilt leans the group outwards and sets its corner ball down on the wall.
    /// </summary>
    public static Vector3 GroupPivot(TowerGroup g) => AroundCentre(g.Corner, Apothem * MathF.Cos(MathF.PI / 6), ThirdLayerY);
    public static Vector3 GroupEuler(TowerGroup g) => new(0, 90 - g.Corner, 0);
    static Quaternion TiltedGroup(TowerGroup g) => Rotation.FromEuler(GroupTilt, 90 - g.Corner, 0);

    /// <summary>World positions of a group's own slots once the group has tilted, in child order.</summary>
    public static List<Vector3> GroupSlotTargets(TowerGroup g)
    {
        var corner = AroundCentre(g.Corner, CornerRadius, CornerBallY);
        var fifth = AroundCentre(g.FifthCorner, CornerRadius, CornerBallY);
        // The sixth layer stacks on the settled corner ball, so each of those corners rises as a point of the crown.
        var targets = new List<Vector3> { corner, fifth, corner + Vector3.UnitY * BallDiameter };
        if (g.Name == "BottomCenterRight") targets.Add(fifth + Vector3.UnitY * (BallDiameter + GoldDiameter) / 2);
        return targets;
    }

    static BuiltTower BuildTower(Scene scene)
    {
        var root = scene.CreateObject("Tower");
        root.Transform.Position = Centre;

        // Faint grooves on the table show where the first layer goes; they fade once the tower is complete and
        // lifted, and stay behind if it is carried off.
        var grooves = scene.CreateObject("Footprint");
        foreach (var p in Places)
        {
            var groove = Props.Mesh(scene, "Groove", grooves, MeshKind.Cube, new Color(214, 206, 190), Vector3.Zero,
                new Vector3(WallLength, 0.01f, WallThickness + 0.06f), gloss: 0.05f);
            groove.Transform.Position = AroundCentre(p.Angle, Apothem, TableTop + 0.004f);
            groove.Transform.EulerAngles = new Vector3(0, p.TurnZ, 0);
        }

        // A place's first child must be the magnet placed on it, so places carry nothing of their own.
        var places = new List<Transform>();
        foreach (var p in Places)
        {
            var place = scene.CreateObject(p.Name, root);
            place.Transform.Position = AroundCentre(p.Angle, Apothem, FirstLayerY);
            place.AddComponent<transformController>();
            place.AddComponent<MagnetPoints>().radius = 0.12f;
            places.Add(place.Transform);
        }

        var groups = new List<Transform>();
        foreach (var g in Groups)
        {
            var group = scene.CreateObject(g.Name, root);
            var pivot = GroupPivot(g);
            group.Transform.Position = pivot;
            group.Transform.LocalEulerAngles = GroupEuler(g);
            // Slots are set in the tilted group's frame: the fourth layer's waits a little high until its layer is
            // full and the tilt lowers it onto its corner; the later layers are offered only once the tilt is done.
            var tilted = Quaternion.Inverse(TiltedGroup(g));
            var targets = GroupSlotTargets(g);
            for (int k = 0; k < targets.Count; k++)
            {
                var slot = scene.CreateObject("Layer" + (4 + k), group);
                slot.Transform.LocalPosition = Vector3.Transform(targets[k] - pivot, tilted);
                slot.AddComponent<transformController>();
            }
            groups.Add(group.Transform);
        }

        var connector = BuildConnector(scene, root);
        grooves.AddComponent<FootprintFade>().connector = connector;
        return new BuiltTower(root, places, groups, connector);
    }

    /// <summary>A gold chain joining the twelve balls on the wall into a crown; shown when the tower is complete.</summary>
    static GameObject BuildConnector(Scene scene, GameObject root)
    {
        var connector = scene.CreateObject("TowerConnector", root);
        var rim = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            float angle = i * 30f;
            bool corner = i % 2 == 0;
            rim.Add(AroundCentre(angle, corner ? CornerRadius : Apothem, corner ? CornerBallY : ThirdLayerY));
        }
        for (int i = 0; i < rim.Count; i++)
        {
            var a = rim[i];
            var b = rim[(i + 1) % rim.Count];
            var link = Props.Mesh(scene, "Link", connector, MeshKind.Cylinder, Gold, Vector3.Zero,
                new Vector3(0.07f, Vector3.Distance(a, b), 0.07f), gloss: 1f);
            link.Transform.Position = (a + b) / 2;
            link.Transform.Rotation = FromTo(Vector3.UnitY, Vector3.Normalize(b - a));
        }
        connector.SetActive(false);
        return connector;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f)
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
