/*
 * Holds a colour as four bytes and derives changed copies from it.
 */
namespace Snapshape.Platform;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>
    /// Clamping stops overflow, so 200 scaled by 2 gives 255; alpha stays.
    /// </summary>
    public Color Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    /// <summary>
    /// Expects t from 0 to 1, as nothing clamps it.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => new(
        (byte)(x.R + (y.R - x.R) * t), (byte)(x.G + (y.G - x.G) * t), (byte)(x.B + (y.B - x.B) * t), (byte)(x.A + (y.A - x.A) * t));
}
