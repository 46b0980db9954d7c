using System.Numerics;

namespace Snapshape.Content;

/// <summary>
/// What a figure file may leave out, worked out from its picture: the spacing, the scale at which the standing figure
/// fits the win view, and the win's camera, chain, target, drop and link, which hang it on the chain. The first figures
/// give their own numbers; these reproduce their scales.
/// </summary>
public static class FigureDefaults
{
    public const float Spacing = 0.42f;
    /// <summary>The standing picture is at most this high and this wide, in world units, and never scaled up.</summary>
    public const float StandingHeight = 4.4f;
    public const float StandingWidth = 4.6f;
    /// <summary>Where the win's camera stops.</summary>
    public const float CameraY = 5.56f;
    public const float CameraZ = -14.78f;
    /// <summary>How far the chain slides down from its holder above the view.</summary>
    public const float ChainSlide = -7.4f;
    /// <summary>How far below its hanging height the standing figure flies before it rises onto the hook.</summary>
    public const float Rise = 0.5f;
    public const int Link = 2;
    /// <summary>
    /// How far from the chain the balls of the picture's lowest part may hang, in world units: turning, they come
    /// nearer the camera and lower on the screen, and must stay in its upper half.
    /// </summary>
    public const float FootReach = 1.75f;
    /// <summary>The share of the picture's height, from its bottom, that counts as its lowest part.</summary>
    public const float Foot = 0.3f;

    /// <summary>
    /// The largest scale, up to 1, at which the picture (ball centres in figure units, around its middle) stands
    /// within <see cref="StandingHeight"/> by <see cref="StandingWidth"/>, its lowest part within
    /// <see cref="FootReach"/> of the chain.
    /// </summary>
    public static float Scale(IReadOnlyCollection<Vector2> picture)
    {
        var (width, height) = Size(picture);
        float scale = MathF.Min(1f, MathF.Min(StandingHeight / height, StandingWidth / width));
        float bottom = float.MaxValue, top = float.MinValue, foot = 0;
        foreach (var p in picture)
        {
            bottom = MathF.Min(bottom, p.Y);
            top = MathF.Max(top, p.Y);
        }
        foreach (var p in picture)
            if (p.Y <= bottom + Foot * (top - bottom)) foot = MathF.Max(foot, MathF.Abs(p.X));
        return foot > 0 ? MathF.Min(scale, FootReach / foot) : scale;
    }

    /// <summary>
    /// The standing figure's origin is its picture's middle; it flies in over the build centre, rises to where its
    /// lowest ball stands at <see cref="ShapeFigures.StandingBottom"/>, and hangs on the chain there.
    /// </summary>
    public static float Drop(IReadOnlyCollection<Vector2> picture, float scale) =>
        ShapeFigures.StandingBottom + scale * Size(picture).Height / 2;

    public static Vector3 Target(float drop) => new(0, drop - Rise, ShapeFigures.BuildCentre.Z);

    /// <summary>Width and height of the picture from edge to edge of its outer balls, in figure units.</summary>
    static (float Width, float Height) Size(IReadOnlyCollection<Vector2> picture)
    {
        float minX = float.MaxValue, maxX = float.MinValue, top = 0;
        foreach (var p in picture)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            top = MathF.Max(top, MathF.Abs(p.Y));
        }
        return (maxX - minX + ShapeFigures.BallDiameter, 2 * top + ShapeFigures.BallDiameter);
    }
}
