using Raylib_cs;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// The game's typeface, carried inside the program so that every platform draws the same letters, and the sizes it
/// is rasterised at. Each line of text is drawn from the smallest face at least as large as the line, and the faces
/// are a factor of two apart, so plain bilinear filtering never shrinks a glyph more than twofold: the text stays
/// clean at every HUD size without building mipmaps at start-up.
/// </summary>
public static class Typeface
{
    public const string ResourceName = "Snapshape.Fonts.Quicksand-Bold.ttf";

    /// <summary>Pixel sizes of the faces, smallest first; the largest covers the title on a 4K screen.</summary>
    public static ReadOnlySpan<int> FaceSizes => [24, 48, 96];

    /// <summary>The face a line of <paramref name="px"/> pixels is drawn from: the smallest that is large enough, else the largest.</summary>
    public static int FaceFor(float px)
    {
        var sizes = FaceSizes;
        for (int i = 0; i < sizes.Length - 1; i++)
            if (px <= sizes[i]) return i;
        return sizes.Length - 1;
    }

    /// <summary>The TrueType file as built into the program, or null when the build left it out.</summary>
    public static byte[]? Read()
    {
        using var stream = typeof(Typeface).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}

/// <summary>The typeface's faces on the GPU; Raylib's built-in font stands in when they cannot be made.</summary>
sealed class GameFont : IDisposable
{
    readonly Font[] faces;

    public GameFont()
    {
        var loaded = LoadFaces();
        Embedded = loaded != null;
        faces = loaded ?? [Raylib.GetFontDefault()];
        if (!Embedded) Console.Error.WriteLine("snapshape: the game's font could not be loaded; using raylib's built-in font");
    }

    /// <summary>Whether the faces are the game's own typeface rather than raylib's fallback.</summary>
    public bool Embedded { get; }

    public int FaceCount => faces.Length;

    // Raylib's tiny default font needs spacing between letters; a real TTF does not.
    public float SpacingPerPixel => Embedded ? 0f : 0.1f;

    public int FaceFor(float px) => Embedded ? Typeface.FaceFor(px) : 0;

    public Font Face(int index) => faces[index];

    static Font[]? LoadFaces()
    {
        var file = Typeface.Read();
        if (file == null) return null;
        // Latin-1 covers everything the game writes, with room for names typed in other languages.
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var sizes = Typeface.FaceSizes;
        var loaded = new Font[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var font = Raylib.LoadFontFromMemory(".ttf", file, sizes[i], codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                for (int j = 0; j < i; j++) Raylib.UnloadFont(loaded[j]);
                return null;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            loaded[i] = font;
        }
        return loaded;
    }

    public void Dispose()
    {
        if (!Embedded) return;
        foreach (var face in faces) Raylib.UnloadFont(face);
    }
}
