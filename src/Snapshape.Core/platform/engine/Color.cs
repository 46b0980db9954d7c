/*
 * Holds an immutable 8-bit RGBA colour; its blending and scaling return new values and drop
 * fractions instead of rounding.
 */
namespace Snapshape.Platform;

public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Green = new(0, 255, 0);

    public Color WithAlpha(byte alpha) => this with { a = alpha };

    /// <summary>
    /// Clamps before the byte cast, so 200 scaled by 1.5 gives 255; alpha is kept.
    /// </summary>
    public Color Scale(float f) => new(
        (byte)Math.Clamp(r * f, 0, 255), (byte)Math.Clamp(g * f, 0, 255), (byte)Math.Clamp(b * f, 0, 255), a);

    /// <summary>
    /// Expects t within 0 to 1, as nothing clamps it; 0 to 255 at 0.5 gives 127.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => new(
        (byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
}
