using Snapshape.Desktop.Rendering;

namespace Snapshape.Tests.Desktop;

/// <summary>The typeface the program carries, and which of its faces draws a line of a given size.</summary>
public sealed class TypefaceTests
{
    [Fact]
    public void TheProgramCarriesATrueTypeFile()
    {
        var file = Typeface.Read();

        // Without it every platform silently falls back to raylib's pixel font.
        Assert.NotNull(file);
        Assert.True(file.Length > 10_000, $"{file.Length} bytes");
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, file[..4]);
    }

    // From the smallest tab label on a small window to the title on a 4K screen.
    [Theory]
    [InlineData(12f)]
    [InlineData(18f)]
    [InlineData(24f)]
    [InlineData(24.5f)]
    [InlineData(33f)]
    [InlineData(48f)]
    [InlineData(49f)]
    [InlineData(72f)]
    [InlineData(96f)]
    public void EveryHudSizeIsDrawnFromAFaceNoSmallerAndAtMostTwiceAsLarge(float px)
    {
        int face = Typeface.FaceSizes[Typeface.FaceFor(px)];

        // Larger than the line would blur it when magnified; more than twice as large aliases under bilinear filtering.
        Assert.InRange(face, px, 2 * px);
    }

    [Fact]
    public void ALineLargerThanEveryFaceUsesTheLargest()
    {
        var sizes = Typeface.FaceSizes;

        Assert.Equal(sizes.Length - 1, Typeface.FaceFor(sizes[^1] * 3));
    }
}
