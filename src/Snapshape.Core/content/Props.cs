using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Content;

/// <summary>A key chain: the anchor that stays put, the chain that slides down, and the hook a finished piece of work hangs on.</summary>
public sealed record KeyChain(GameObject Anchor, GameObject Chain, GameObject Hook);

/// <summary>
/// Scene props both modes use: the camera rig, the table, the monster magnet, the placement indicator, key chains
/// and confetti. Each builder makes plain objects with meshes; the game code only moves them.
/// </summary>
public static class Props
{
    public const string CameraName = "Main Camera";
    public const string ShakeState = "cam_shake";

    static readonly Color Steel = new(206, 212, 224);
    static readonly Color MagnetRed = new(226, 38, 52);
    static readonly Color TipSilver = new(232, 236, 244);

    /// <summary>The main camera with its shake state; the animator stays off until a failure switches it on.</summary>
    public static Camera CameraRig(Scene scene, Vector3 position, Vector3 euler, float fieldOfView, Color background)
    {
        var go = scene.CreateObject(CameraName);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.Background = background;
        camera.FarClip = 300f;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var animator = go.AddComponent<Animator>();
        animator.AddState(ShakeState, new ShakeClip(0.55f, new Vector3(0.22f, 0.16f, 0.05f), new Vector3(1.2f, 1.2f, 1.8f), 14f));
        animator.Enabled = false;
        return camera;
    }

    /// <summary>A wide flat floor that runs out to the horizon, where the fog blends it into the sky.</summary>
    public static GameObject Ground(Scene scene, Vector3 centre, float topY, float diameter, Color color)
    {
        var ground = Mesh(scene, "Ground", null, MeshKind.Disk, color, new Vector3(centre.X, topY, centre.Z), new Vector3(diameter, 1, diameter), gloss: 0.05f);
        return ground;
    }

    /// <summary>A round table top under the build plane, its top face at <paramref name="topY"/>, with a soft rim.</summary>
    public static GameObject Table(Scene scene, Vector3 centre, float topY, float diameter, Color top, Color rim)
    {
        var table = scene.CreateObject("Table");
        table.Transform.Position = new Vector3(centre.X, topY, centre.Z);
        // The renderer lays the contact shadows of balls and magnets on this top face.
        table.AddComponent<ShadowCatcher>().Radius = diameter / 2;
        // A thick slab reads as a table from the low win camera; the rim is a slightly larger, darker slab under it.
        Mesh(scene, "Rim", table, MeshKind.Cylinder, rim, new Vector3(0, -0.3f, 0), new Vector3(diameter + 0.6f, 0.5f, diameter + 0.6f), gloss: 0.2f);
        Mesh(scene, "Top", table, MeshKind.Cylinder, top, new Vector3(0, -0.2f, 0), new Vector3(diameter, 0.4f, diameter), gloss: 0.15f);
        return table;
    }

    /// <summary>
    /// A rounded, portrait tray under the build plane, its top face at <paramref name="topY"/>, with a darker rim
    /// around it. Each layer is two crossing slabs and four round corners; <see cref="FitTray"/> sizes it to a level.
    /// </summary>
    public static GameObject Tray(Scene scene, Vector3 centre, float topY, Color top, Color rim)
    {
        var table = scene.CreateObject("Table");
        table.Transform.Position = new Vector3(centre.X, topY, centre.Z);
        table.AddComponent<ShadowCatcher>();
        foreach (var (name, colour, gloss) in new[] { ("Rim", rim, 0.2f), ("Top", top, 0.15f) })
        {
            var layer = scene.CreateObject(name, table);
            for (int i = 0; i < 2; i++) Mesh(scene, "Slab", layer, MeshKind.Cube, colour, Vector3.Zero, Vector3.One, gloss);
            for (int i = 0; i < 4; i++) Mesh(scene, "Corner", layer, MeshKind.Cylinder, colour, Vector3.Zero, Vector3.One, gloss);
            // Two fillers per corner square close a corner rounder than the others less.
            for (int i = 0; i < 8; i++) Mesh(scene, "Filler", layer, MeshKind.Cube, colour, Vector3.Zero, Vector3.One, gloss);
        }
        Span<float> round = stackalloc float[4];
        round.Fill(TrayCornerRadius);
        FitTray(table, 6f, 8f, round);
        return table;
    }

    /// <summary>Sizes the tray to hold the balls (centres and radius) with a border, centred under them.</summary>
    public static void FitTray(GameObject table, ReadOnlySpan<Vector3> balls, float ballRadius)
    {
        if (balls.IsEmpty) return;
        var min = balls[0];
        var max = balls[0];
        foreach (var b in balls)
        {
            min = Vector3.Min(min, b);
            max = Vector3.Max(max, b);
        }
        var t = table.Transform;
        var centre = (min + max) / 2;
        t.Position = new Vector3(centre.X, t.Position.Y, centre.Z);
        float width = max.X - min.X + 2 * (ballRadius + TrayBorder), depth = max.Z - min.Z + 2 * (ballRadius + TrayBorder);
        Span<float> corners = stackalloc float[4];
        for (int i = 0; i < 4; i++) corners[i] = CornerRadius(balls, ballRadius, centre, width / 2, depth / 2, i % 2 == 0 ? -1 : 1, i < 2 ? -1 : 1);
        FitTray(table, width, depth, corners);
    }

    // The roundest this corner (sx, sz: the signs of its side) can be and still keep every ball on the table: a
    // piece in a corner of the box would hang over a full round corner's edge.
    static float CornerRadius(ReadOnlySpan<Vector3> balls, float ballRadius, Vector3 centre, float halfWidth, float halfDepth, float sx, float sz)
    {
        float corner = MathF.Min(TrayCornerRadius, MathF.Min(halfWidth, halfDepth));
        for (; corner > 0; corner -= 0.05f)
        {
            bool onTable = true;
            foreach (var b in balls)
            {
                float dx = sx * (b.X - centre.X) - (halfWidth - corner), dz = sz * (b.Z - centre.Z) - (halfDepth - corner);
                if (dx > 0 && dz > 0 && MathF.Sqrt(dx * dx + dz * dz) + ballRadius + TrayBorder / 2 > corner)
                {
                    onTable = false;
                    break;
                }
            }
            if (onTable) return corner;
        }
        return 0;
    }

    /// <summary>Whether a ball of this radius at this point lies wholly over the tray's top: its slabs, corners and fillers.</summary>
    public static bool OnTrayTop(GameObject table, Vector3 point, float radius)
    {
        var top = table.Transform.GetChild(1);
        for (int k = 0; k <= 8; k++)
        {
            float angle = k * MathF.PI / 4;
            var p = k == 8 ? point : point + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
            if (!Covers(top, p)) return false;
        }
        return true;
    }

    static bool Covers(Transform top, Vector3 p)
    {
        for (int i = 0; i < top.ChildCount; i++)
        {
            var part = top.GetChild(i);
            var d = p - part.Position;
            var half = part.LossyScale / 2;
            if (half.X <= 0 || half.Z <= 0) continue;
            bool round = part.GameObject.GetComponent<MeshRenderer>()?.Mesh == MeshKind.Cylinder;
            if (round ? new Vector2(d.X, d.Z).Length() <= half.X + 1e-4f : MathF.Abs(d.X) <= half.X + 1e-4f && MathF.Abs(d.Z) <= half.Z + 1e-4f) return true;
        }
        return false;
    }

    /// <summary>The width and depth of the tray's top, inside its rim.</summary>
    public static Vector2 TrayTop(GameObject table)
    {
        var top = table.Transform.GetChild(1);
        return new Vector2(top.GetChild(1).LocalScale.X, top.GetChild(0).LocalScale.Z);
    }

    /// <summary>Table top left round the outermost balls; slim, so the tray fits a portrait screen beside the pieces.</summary>
    public const float TrayBorder = 0.15f;
    const float TrayRimWidth = 0.12f;
    /// <summary>How far the tray's outer edge lies past the outermost balls' edges.</summary>
    public const float TrayReach = TrayBorder + TrayRimWidth;
    const int TrayCornerSteps = 6;
    const float TrayCornerRadius = 2.0f;

    /// <summary>
    /// Points along the tray's outer edge, at its top, moved in by <paramref name="inset"/>: balls of that radius
    /// at these points cover the tray as the camera sees it, so it can be framed with them.
    /// </summary>
    public static Vector3[] TrayOutline(GameObject table, float inset)
    {
        var rim = table.Transform.GetChild(0);
        var outline = new Vector3[4 * (TrayCornerSteps + 1)];
        var origin = table.Transform.Position;
        for (int i = 0; i < 4; i++)
        {
            var corner = rim.GetChild(2 + i);
            float radius = MathF.Max(0, corner.LocalScale.X / 2 - inset);
            var centre = origin + corner.LocalPosition with { Y = 0 };
            float sx = MathF.Sign(corner.LocalPosition.X), sz = MathF.Sign(corner.LocalPosition.Z);
            // The quarter of the corner's circle that faces out.
            for (int k = 0; k <= TrayCornerSteps; k++)
            {
                float a = MathF.PI / 2 * k / TrayCornerSteps;
                outline[i * (TrayCornerSteps + 1) + k] = centre + new Vector3(sx * radius * MathF.Cos(a), 0, sz * radius * MathF.Sin(a));
            }
        }
        return outline;
    }

    // Corners by index: 0 left near, 1 right near, 2 left far, 3 right far. The crossing slabs stop short of the
    // roundest corner; each corner's circle and its two fillers make up the rest of its square.
    static void FitTray(GameObject table, float width, float depth, ReadOnlySpan<float> cornerRadii)
    {
        const float rimWidth = TrayRimWidth;
        table.GetComponent<ShadowCatcher>()!.Radius = MathF.Sqrt(width * width + depth * depth) / 2;
        for (int layer = 0; layer < 2; layer++)
        {
            bool isRim = layer == 0;
            float w = width + (isRim ? 2 * rimWidth : 0), d = depth + (isRim ? 2 * rimWidth : 0);
            float height = isRim ? 0.5f : 0.4f, y = isRim ? -0.3f : -0.2f;
            float roundest = 0;
            foreach (float r in cornerRadii) roundest = MathF.Max(roundest, r);
            roundest = MathF.Min(roundest + (isRim ? rimWidth : 0), MathF.Min(w, d) / 2);
            var parts = table.Transform.GetChild(layer);
            parts.GetChild(0).LocalPosition = new Vector3(0, y, 0);
            parts.GetChild(0).LocalScale = new Vector3(w - 2 * roundest, height, d);
            parts.GetChild(1).LocalPosition = new Vector3(0, y, 0);
            parts.GetChild(1).LocalScale = new Vector3(w, height, d - 2 * roundest);
            for (int i = 0; i < 4; i++)
            {
                float sx = i % 2 == 0 ? -1 : 1, sz = i < 2 ? -1 : 1;
                float corner = MathF.Min(cornerRadii[i] + (isRim ? rimWidth : 0), roundest);
                var c = parts.GetChild(2 + i);
                c.LocalPosition = new Vector3(sx * (w / 2 - corner), y, sz * (d / 2 - corner));
                c.LocalScale = new Vector3(2 * corner, height, 2 * corner);
                // Along the side from the slab's end to the circle, and along the end from the slab's side to it.
                float gap = roundest - corner;
                var along = parts.GetChild(6 + 2 * i);
                along.LocalPosition = new Vector3(sx * (w / 2 - roundest + gap / 2), y, sz * (d / 2 - roundest / 2));
                along.LocalScale = new Vector3(gap, height, roundest);
                var across = parts.GetChild(7 + 2 * i);
                across.LocalPosition = new Vector3(sx * (w / 2 - roundest / 2), y, sz * (d / 2 - roundest + gap / 2));
                across.LocalScale = new Vector3(roundest, height, gap);
            }
        }
    }

    /// <summary>
    /// The monster magnet: an upright red horseshoe, arch up and silver tips down, with its origin between the tips.
    /// Its first <paramref name="pointCount"/> children are the points balls fly to, spread over the face turned to
    /// the camera (−z); the body comes last, itself placed on the face, so even a draw that reaches it lands on the magnet.
    /// </summary>
    public static GameObject MonsterMagnet(Scene scene, int pointCount, Vector3 restPosition, string name = "MonsterMagnet", float size = 1f)
    {
        // The body scales with size; what sticks to it keeps its own size, so the stick and the face's clear space do not.
        float bend = 1.55f * size;     // radius of the arch's centre line
        float tube = 0.62f * size;     // radius of the horseshoe's bar
        float tipLength = 0.75f * size;
        float redArm = 1.7f * size;
        float armLength = tipLength + redArm;
        const float stick = 0.2f;      // how far out from the surface a ball's centre sits
        const float faceClearance = 0.95f;

        var magnet = scene.CreateObject(name);
        magnet.Transform.Position = restPosition;

        // Even spread: along the bar by index, around its front by the golden ratio, so no two points pile up. The
        // lattice is grown until enough of it lies off the face, which stays clear so the player sees who did it.
        float faceY = armLength + bend + 0.05f * size;
        float faceZ = -tube * 0.78f;
        var face = new Vector3(0, faceY + 0.08f * size, faceZ);
        // Grown by one while that is cheap, then by the share that still lies on the face, so a figure of many balls
        // costs a few passes over the lattice instead of one pass per point missing.
        int lattice = pointCount;
        for (int off = CountOffFace(lattice), step = 0; off < pointCount; off = CountOffFace(lattice), step++)
            lattice += step < 64 ? 1 : Math.Max(1, (int)((long)lattice * (pointCount - off) / Math.Max(off, 1)));
        for (int k = 0, made = 0; k < lattice && made < pointCount; k++)
        {
            var p = LatticePoint(k, lattice);
            if (Vector3.Distance(p, face) < faceClearance) continue;
            var point = scene.CreateObject("Point", magnet);
            point.Transform.LocalPosition = p;
            made++;
        }

        int CountOffFace(int n)
        {
            int off = 0;
            for (int k = 0; k < n; k++) if (Vector3.Distance(LatticePoint(k, n), face) >= faceClearance) off++;
            return off;
        }

        Vector3 LatticePoint(int k, int n)
        {
            float total = 2 * armLength + MathF.PI * bend;
            float u = (k + 0.5f) / n * total;
            float v = ((k * 0.618034f) % 1f - 0.5f) * 2f * (70f * MathF.PI / 180f);
            return HorseshoeSurface(u, v, bend, tube + stick, armLength);
        }

        // On the arch's crown, above the face.
        var bodyPoint = HorseshoeSurface(armLength + MathF.PI * bend * 0.5f, 1.2f, bend, tube + stick, armLength);
        var body = scene.CreateObject("Body", magnet);
        body.Transform.LocalPosition = bodyPoint;
        var o = -bodyPoint; // body parts are placed from the magnet's origin

        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * bend;
            Mesh(scene, "Arm", body, MeshKind.Cylinder, MagnetRed, o + new Vector3(x, tipLength + redArm * 0.5f, 0), new Vector3(tube * 2, redArm, tube * 2), gloss: 0.75f);
            Mesh(scene, "Tip", body, MeshKind.Cylinder, TipSilver, o + new Vector3(x, tipLength * 0.5f, 0), new Vector3(tube * 2.02f, tipLength, tube * 2.02f), gloss: 1f);
            Mesh(scene, "TipBand", body, MeshKind.Cylinder, MagnetRed.Scale(0.7f), o + new Vector3(x, tipLength, 0), new Vector3(tube * 2.06f, 0.06f * size, tube * 2.06f), gloss: 0.5f);
        }
        // The arch: short fat bars along a half circle, with balls at the joints so the bend looks round.
        const int segments = 10;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            var c = new Vector3(bend * MathF.Cos(a), armLength + bend * MathF.Sin(a), 0);
            Mesh(scene, "Bend", body, MeshKind.Sphere, MagnetRed, o + c, new Vector3(tube * 2), gloss: 0.75f);
            if (i == segments) break;
            float mid = MathF.PI * (i + 0.5f) / segments;
            var m = new Vector3(bend * MathF.Cos(mid), armLength + bend * MathF.Sin(mid), 0);
            var bar = Mesh(scene, "Bend", body, MeshKind.Cylinder, MagnetRed, o + m, new Vector3(tube * 2, bend * MathF.PI / segments * 1.05f, tube * 2), gloss: 0.75f);
            bar.Transform.EulerAngles = new Vector3(0, 0, mid * 180f / MathF.PI);
        }
        // A grumpy face on the arch, so the player knows who took the balls.
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = new Vector3(side * 0.42f, faceY, faceZ) * new Vector3(size, 1, 1);
            Mesh(scene, "Eye", body, MeshKind.Sphere, Color.White, o + eye, new Vector3(0.44f * size), gloss: 0.6f);
            Mesh(scene, "Pupil", body, MeshKind.Sphere, new Color(30, 24, 40), o + eye + new Vector3(-side * 0.04f, -0.04f, -0.17f) * size, new Vector3(0.2f * size), gloss: 0.9f);
            var brow = Mesh(scene, "Brow", body, MeshKind.Cube, new Color(60, 10, 20), o + eye + new Vector3(0, 0.29f, -0.1f) * size, new Vector3(0.46f, 0.09f, 0.09f) * size, gloss: 0.2f);
            brow.Transform.EulerAngles = new Vector3(0, 0, side * -18f);
        }
        magnet.SetActive(false);
        return magnet;
    }

    // A point on the horseshoe's bar at distance u along its centre line (left arm up, over the arch, right arm down),
    // turned v radians around the bar from straight at the camera, at the given radius from the centre line.
    static Vector3 HorseshoeSurface(float u, float v, float bend, float radius, float armLength)
    {
        float arch = MathF.PI * bend;
        Vector3 centre, outward;
        if (u < armLength)
        {
            centre = new Vector3(-bend, u, 0);
            outward = -Vector3.UnitX;
        }
        else if (u < armLength + arch)
        {
            float a = MathF.PI - (u - armLength) / bend;
            centre = new Vector3(bend * MathF.Cos(a), armLength + bend * MathF.Sin(a), 0);
            outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        }
        else
        {
            centre = new Vector3(bend, armLength - (u - armLength - arch), 0);
            outward = Vector3.UnitX;
        }
        return centre + radius * (outward * MathF.Sin(v) - Vector3.UnitZ * MathF.Cos(v));
    }

    /// <summary>A soft glowing ring with a faint disk inside, laid flat just under the build plane; hidden until a drag shows it.</summary>
    public static GameObject Indicator(Scene scene, float diameter, float dropBelow, Color glow, string name = "Indicator")
    {
        var indicator = scene.CreateObject(name);
        var ring = Mesh(scene, "Ring", indicator, MeshKind.Torus, glow.WithAlpha(235), new Vector3(0, -dropBelow, 0), new Vector3(diameter, diameter * 0.3f, diameter));
        ring.GetComponent<MeshRenderer>()!.Unlit = true;
        var halo = Mesh(scene, "Halo", indicator, MeshKind.Disk, glow.WithAlpha(90), new Vector3(0, -dropBelow - 0.01f, 0), new Vector3(diameter * 1.3f, 1, diameter * 1.3f));
        halo.GetComponent<MeshRenderer>()!.Unlit = true;
        var core = Mesh(scene, "Core", indicator, MeshKind.Disk, glow.WithAlpha(150), new Vector3(0, -dropBelow + 0.005f, 0), new Vector3(diameter * 0.85f, 1, diameter * 0.85f));
        core.GetComponent<MeshRenderer>()!.Unlit = true;
        indicator.SetActive(false);
        return indicator;
    }

    /// <summary>
    /// A metal key chain hanging from an anchor: the chain's children are <paramref name="linkCount"/> links stacked
    /// upwards from the hook plus the hook itself at child index <paramref name="hookIndex"/>. The hook's origin is
    /// its lowest point, on the chain's axis, so whatever hangs from it turns in place when the hook turns.
    /// </summary>
    public static KeyChain KeyChain(Scene scene, string name, Vector3 anchorPosition, int hookIndex, int linkCount, float linkSize = 0.3f)
    {
        var anchor = scene.CreateObject(name + "Anchor");
        anchor.Transform.Position = anchorPosition;
        var chain = scene.CreateObject(name, anchor);
        float ringSize = linkSize * 1.5f;
        float pitch = linkSize * 0.82f;
        float firstLink = ringSize + linkSize * 0.28f;
        GameObject? hook = null;
        int link = 0;
        for (int i = 0; i < linkCount + 1; i++)
        {
            if (i == hookIndex)
            {
                hook = Hook(scene, chain, ringSize);
                continue;
            }
            var l = Mesh(scene, "Link", chain, MeshKind.Torus, Steel, new Vector3(0, firstLink + link * pitch, 0),
                new Vector3(linkSize * 0.62f, linkSize * 0.5f, linkSize), gloss: 1f);
            // Links stand upright and every other one is turned a quarter, as real chain links interlock.
            l.Transform.LocalEulerAngles = new Vector3(90, link % 2 == 0 ? 0 : 90, 0);
            link++;
        }
        return new KeyChain(anchor, chain, hook ?? throw new ArgumentOutOfRangeException(nameof(hookIndex)));
    }

    static GameObject Hook(Scene scene, GameObject chain, float ringSize)
    {
        // Left unscaled and unturned: a figure hung on it keeps its own shape while it spins.
        var hook = scene.CreateObject("Hook", chain);
        var ring = Mesh(scene, "Ring", hook, MeshKind.Torus, Steel, new Vector3(0, ringSize * 0.5f, 0), new Vector3(ringSize, ringSize * 0.55f, ringSize), gloss: 1f);
        ring.Transform.LocalEulerAngles = new Vector3(90, 90, 0);
        Mesh(scene, "Bead", hook, MeshKind.Sphere, Steel, new Vector3(0, ringSize + 0.02f, 0), new Vector3(ringSize * 0.32f), gloss: 1f);
        return hook;
    }

    /// <summary>The confetti burst, under the canvas and hidden until a win.</summary>
    public static GameObject Confetti(Scene scene, GameObject canvas, string name = "Confetti")
    {
        var go = scene.CreateObject(name, canvas);
        var rect = go.AddComponent<UIRect>();
        rect.Size = Canvas.Reference;
        go.AddComponent<UIConfetti>();
        go.SetActive(false);
        return go;
    }

    /// <summary>An object drawn with a built-in mesh.</summary>
    public static GameObject Mesh(Scene scene, string name, GameObject? parent, MeshKind kind, Color color, Vector3 localPosition, Vector3 localScale, float gloss = 0.5f)
    {
        var go = scene.CreateObject(name, parent);
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Mesh = kind;
        mesh.Color = color;
        mesh.Gloss = gloss;
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        return go;
    }
}
