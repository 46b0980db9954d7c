using System.Numerics;
using System.Runtime.CompilerServices;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>
/// How one figure sits in the scene. Figures, pieces and outlines share the uniform scale of the figure's file,
/// small enough that the figure fits the win view when it stands up. The picture's centre is offset from the figure's origin along the
/// figure's own z so that, once the win has moved the origin to its hanging height, the picture's bottom clears
/// the table.
/// </summary>
public sealed record FigurePlacement(FigureLayout Layout, HangRow Hang, float Scale, float PictureOffset, float HookY)
{
    /// <summary>The figure's origin while it lies on the build plane, so that the picture is centred on the build centre.</summary>
    public Vector3 PlayOrigin => ShapeFigures.BuildCentre - new Vector3(0, 0, PictureOffset);
}

/// <summary>The objects of one figure of the shape mode.</summary>
public sealed record BuiltFigure(FigurePlacement Placement, GameObject Figure, GameObject Mid, GameObject Parts, GameObject Outline, KeyChain Chain);

/// <summary>Builds a figure, its part set, its outline and its chain from a layout.</summary>
public static class ShapeFigures
{
    /// <summary>Centre of the picture on the build plane (y 0, where the balls' centres lie).</summary>
    public static readonly Vector3 BuildCentre = new(0, 0, -4.86f);

    /// <summary>Ball diameter in figure units; a little under the layouts' spacing, so neighbours nearly touch.</summary>
    public const float BallDiameter = 0.4f;
    /// <summary>Balls take presses a little beyond their edge, since they are small under a finger.</summary>
    public const float PressRadius = 0.75f;
    /// <summary>World height of the standing picture's lowest edge.</summary>
    public const float StandingBottom = 0.6f;
    /// <summary>Top of the table, just under the largest balls.</summary>
    public const float TableTop = -0.215f;
    public const int ChainLinks = 16;
    /// <summary>The outline's mark under each ball a piece brings.</summary>
    public const string GapName = "Gap";

    public static FigurePlacement Place(FigureLayout layout)
    {
        var hang = layout.Hang;
        float radius = BallDiameter / 2;
        float halfHeight = 0f;
        foreach (var p in AllPositions(layout)) halfHeight = MathF.Max(halfHeight, MathF.Abs(p.Y));
        halfHeight += radius;
        float scale = layout.Scale;
        float standingCentre = StandingBottom + scale * halfHeight;
        float offset = standingCentre - hang.FigureWorldY;

        // The hook meets the highest ball near the figure's middle column, where the chain hangs.
        float top = float.NegativeInfinity;
        foreach (var p in AllPositions(layout))
            if (MathF.Abs(p.X) <= layout.Spacing * 0.6f) top = MathF.Max(top, p.Y);
        if (float.IsNegativeInfinity(top)) top = halfHeight - radius;
        float hookY = standingCentre + scale * (top + radius) - 0.05f * scale;
        return new FigurePlacement(layout, hang, scale, offset, hookY);
    }

    /// <summary>Every ball position of the finished picture: the figure's own, then each piece's, in figure units.</summary>
    public static IEnumerable<Vector2> AllPositions(FigureLayout layout)
    {
        foreach (var p in layout.OwnBalls) yield return p;
        foreach (var piece in layout.Pieces)
            foreach (var o in piece.BallOffsets) yield return piece.SlotPosition + o;
    }

    public static BuiltFigure Build(Scene scene, FigurePlacement placement)
    {
        var layout = placement.Layout;
        float s = placement.Scale;
        // Picture coordinates to the figure's local space: the picture is shifted along z by the offset.
        float shift = placement.PictureOffset / s;

        var figure = scene.CreateObject(layout.Name);
        figure.Transform.Position = placement.PlayOrigin;
        figure.Transform.LocalScale = new Vector3(s);
        var mid = scene.CreateObject("Mid", figure);
        var colour = ToColor(layout.Colour);
        foreach (var p in layout.OwnBalls)
        {
            var ball = Ball(scene, mid, new Vector3(p.X, 0, p.Y + shift), colour);
            // The figure's own balls are not pieces: they take no press and never move by drag.
            ball.GetComponent<SphereCollider>()!.Enabled = false;
            var controller = ball.GetComponent<HeartBallController>()!;
            controller.attached = true;
            controller.parentTransform = mid.Transform;
        }
        foreach (var piece in layout.Pieces)
        {
            var slot = scene.CreateObject(piece.SlotName, figure);
            slot.Tag = "Transform";
            slot.AddComponent<transformController>();
            slot.Transform.LocalPosition = new Vector3(piece.SlotPosition.X, 0, piece.SlotPosition.Y + shift);
        }
        figure.SetActive(false);

        var parts = BuildParts(scene, placement);
        var outline = BuildOutline(scene, placement);
        var chain = Props.KeyChain(scene, layout.Name + "Chain",
            new Vector3(placement.Hang.FigureTarget.X, placement.HookY - placement.Hang.ChainLocalY, placement.Hang.FigureTarget.Z),
            placement.Hang.ChainChild, Math.Max(ChainLinks, placement.Hang.ChainChild));
        return new BuiltFigure(placement, figure, mid, parts, outline, chain);
    }

    static GameObject BuildParts(Scene scene, FigurePlacement placement)
    {
        var layout = placement.Layout;
        // Unscaled and unturned, so that the rest positions are world offsets from the build centre and a piece's
        // local angles are its world angles.
        var parts = scene.CreateObject(layout.Name + "Parts");
        parts.Transform.Position = BuildCentre;
        foreach (var (piece, rest) in Rests(layout))
        {
            var go = scene.CreateObject(piece.Name, parts);
            if (!piece.IsDecoy) go.Tag = "Magnet";
            go.AddComponent<HeartBallParent>();
            go.Transform.LocalPosition = new Vector3(rest.X, 0, rest.Y);
            go.Transform.LocalScale = new Vector3(placement.Scale);
            var colour = ToColor(piece.Colour);
            foreach (var o in piece.BallOffsets)
            {
                var ball = Ball(scene, go, new Vector3(o.X, 0, o.Y), colour);
                var controller = ball.GetComponent<HeartBallController>()!;
                controller.parentTransform = go.Transform;
                controller.reqPieceName = piece.SlotName;
            }
        }
        parts.SetActive(false);
        return parts;
    }

    // The layout around the figure, worked out once per figure read: the loader's rule, the scene and the framing
    // all ask for it, and it is the costliest part of reading a figure.
    static readonly ConditionalWeakTable<FigureLayout, Vector2[]> laidAround = new();

    /// <summary>
    /// Every piece, then the decoy, with where it lies before it is picked up: a world offset from
    /// <see cref="BuildCentre"/> along x and z. A slot lies at the figure's scale times its position from there.
    /// </summary>
    public static IEnumerable<(PieceLayout Piece, Vector2 At)> Rests(FigureLayout layout)
    {
        // A piece whose file gives no 'at' lies where the layout around the figure puts it.
        var around = layout.Pieces.Append(layout.Decoy).All(p => p.RestPosition != null) ? null : laidAround.GetValue(layout, RestsAroundFigure.Around);
        int i = 0;
        foreach (var piece in layout.Pieces.Append(layout.Decoy))
        {
            yield return (piece, piece.RestPosition ?? around![i]);
            i++;
        }
    }

    static GameObject BuildOutline(Scene scene, FigurePlacement placement)
    {
        var layout = placement.Layout;
        float s = placement.Scale;
        var colour = ToColor(layout.Colour);
        var outline = scene.CreateObject(layout.Name + "Outline");
        outline.Transform.Position = new Vector3(BuildCentre.X, TableTop, BuildCentre.Z);
        outline.Transform.LocalScale = new Vector3(s);

        var mat = MatSize(layout);
        Props.Mesh(scene, MatName, outline, MeshKind.Disk, new Color(255, 255, 255, 120), new Vector3(0, 0.004f / s, 0), new Vector3(mat.X, 1, mat.Y), gloss: 0.1f);

        // Footprints under the figure's own balls; the gaps the pieces fill glow in a light tint with a ring.
        var footprint = Color.Lerp(colour, new Color(120, 110, 150), 0.55f).WithAlpha(150);
        foreach (var p in layout.OwnBalls)
            Props.Mesh(scene, "Spot", outline, MeshKind.Disk, footprint, new Vector3(p.X, 0.008f / s, p.Y), new Vector3(BallDiameter * 1.05f, 1, BallDiameter * 1.05f), gloss: 0.1f);
        var gapFill = Color.Lerp(colour, Color.White, 0.55f).WithAlpha(200);
        var gapRing = Color.Lerp(colour, Color.White, 0.2f);
        foreach (var piece in layout.Pieces)
            foreach (var o in piece.BallOffsets)
            {
                var p = piece.SlotPosition + o;
                Props.Mesh(scene, GapName, outline, MeshKind.Disk, gapFill, new Vector3(p.X, 0.008f / s, p.Y), new Vector3(BallDiameter, 1, BallDiameter), gloss: 0.1f);
                var ring = Props.Mesh(scene, "GapRing", outline, MeshKind.Torus, gapRing, new Vector3(p.X, 0.012f / s, p.Y), new Vector3(BallDiameter * 0.98f, 0.05f, BallDiameter * 0.98f), gloss: 0.3f);
                ring.GetComponent<MeshRenderer>()!.Unlit = true;
            }
        outline.SetActive(false);
        return outline;
    }

    /// <summary>The soft mat under the picture, a child of the outline.</summary>
    public const string MatName = "Mat";

    /// <summary>
    /// Width and depth, in figure units, of the soft oval under the picture: the picture's own proportions with a
    /// border, grown until every ball lies on it. A round mat about a wide figure reached far past its ends.
    /// </summary>
    public static Vector2 MatSize(FigureLayout layout)
    {
        var half = Vector2.Zero;
        foreach (var p in AllPositions(layout)) half = Vector2.Max(half, Vector2.Abs(p));
        half += new Vector2(layout.Spacing * MatBorder);
        float grow = 1;
        foreach (var p in AllPositions(layout)) grow = MathF.Max(grow, (p / half).Length());
        return 2 * grow * half;
    }

    const float MatBorder = 1.6f;

    static GameObject Ball(Scene scene, GameObject parent, Vector3 localPosition, Color colour)
    {
        var ball = Props.Mesh(scene, "Ball", parent, MeshKind.Sphere, colour, localPosition, new Vector3(BallDiameter), gloss: 0.85f);
        ball.AddComponent<SphereCollider>().Radius = PressRadius;
        ball.AddComponent<HeartBallController>();
        return ball;
    }

    public static Color ToColor(BallColour c) => new(c.R, c.G, c.B, c.A);
}
