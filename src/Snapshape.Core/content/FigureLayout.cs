using System.Globalization;
using System.Numerics;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>An 8-bit-per-channel colour, written in layout files as <c>#rrggbb</c> or <c>#rrggbbaa</c>.</summary>
public readonly record struct BallColour(byte R, byte G, byte B, byte A = 255)
{
    public static readonly BallColour White = new(255, 255, 255);

    public static bool TryParse(string text, out BallColour colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        if (text.Length == 7)
            value = (value << 8) | 0xff;
        colour = new BallColour((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>
/// One figure of the shape mode as read from its layout file. Positions are world units on the figure's
/// local x-z plane around the figure's centre: <see cref="Vector2.X"/> is world x (right of the screen),
/// <see cref="Vector2.Y"/> is world z (away from the camera, so the picture's top rows have the larger z).
/// The win's numbers (<see cref="WinCameraY"/>, <see cref="WinCameraZ"/>, <see cref="Hang"/>) are world positions in the scene.
/// </summary>
public sealed record FigureLayout(
    string Name,
    int Index,
    string SourceFile,
    float Spacing,
    BallColour Colour,
    IReadOnlyList<Vector2> OwnBalls,
    IReadOnlyList<PieceLayout> Pieces,
    PieceLayout Decoy,
    float DecoyReach,
    float Scale,
    float WinCameraY,
    float WinCameraZ,
    HangRow Hang)
{
    /// <summary>The name of the piece that belongs to no slot.</summary>
    public const string DecoyName = "Extra";

    /// <summary>A digest of the file's text, so a replay can tell it plays the figures it was recorded with.</summary>
    public string SourceDigest { get; init; } = "";

    /// <summary>What the shape mode's components need of the figure.</summary>
    public ShapeFigure ToShapeFigure() =>
        new(Name, Pieces.Select(p => new PieceSlot(p.Name, p.SlotName)).ToArray(), DecoyReach, WinCameraY, WinCameraZ, Hang);

    /// <summary>Lines of the <c>name:</c> and <c>index:</c> headers, so that the loader can point at them.</summary>
    internal int NameLine { get; init; }

    internal int IndexLine { get; init; }
}

/// <summary>
/// A piece: a cluster of balls around its own centre. Snapped onto its slot, whose position is
/// <see cref="SlotPosition"/> in figure space, the balls at <c>SlotPosition + offset</c> fill the figure's holes.
/// The decoy has no slot: its <see cref="SlotName"/> is empty and its <see cref="SlotPosition"/> zero.
/// </summary>
public sealed record PieceLayout(
    string Name,
    string SlotName,
    Vector2 SlotPosition,
    IReadOnlyList<Vector2> BallOffsets,
    Vector2? RestPosition,
    BallColour Colour)
{
    public bool IsDecoy => Name == FigureLayout.DecoyName;

    /// <summary>Line of the piece's declaration, so that the scene can point at it.</summary>
    internal int Line { get; init; }
}
