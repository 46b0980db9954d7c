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

/// <summary>
/// The typeface's faces rasterised and packed into their atlases, which needs no window and so is done on another
/// core while the window opens; as raylib's LoadFontFromMemory makes them, less the textures.
/// </summary>
sealed unsafe class RasterisedFaces
{
    // raylib's padding around each glyph of a TrueType face.
    const int GlyphPadding = 4;

    readonly Font[] fonts;
    readonly Image[] atlases;

    RasterisedFaces(Font[] fonts, Image[] atlases)
    {
        this.fonts = fonts;
        this.atlases = atlases;
    }

    /// <summary>The faces, or null when the typeface is missing from the build or could not be read.</summary>
    public static RasterisedFaces? Make()
    {
        var file = Typeface.Read();
        if (file == null) return null;
        // Latin-1 covers everything the game writes, with room for names typed in other languages.
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var sizes = Typeface.FaceSizes;
        var fonts = new Font[sizes.Length];
        var atlases = new Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, sizes[i], points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                new RasterisedFaces(fonts[..i], atlases[..i]).Discard();
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, sizes[i], GlyphPadding, 0);
            // Each glyph's image from the atlas, as raylib keeps them for drawing text into images.
            for (int g = 0; g < codepoints.Length; g++)
            {
                Raylib.UnloadImage(glyphs[g].Image);
                glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
            }
            fonts[i] = new Font { BaseSize = sizes[i], GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            atlases[i] = atlas;
        }
        return new RasterisedFaces(fonts, atlases);
    }

    /// <summary>The faces with their textures, made in the window's context; null when a texture could not be made.</summary>
    public Font[]? Upload()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            fonts[i].Texture = Raylib.LoadTextureFromImage(atlases[i]);
            Raylib.UnloadImage(atlases[i]);
            atlases[i] = default;
        }
        if (fonts.Any(f => f.Texture.Id == 0 || f.GlyphCount == 0))
        {
            foreach (var font in fonts) Raylib.UnloadFont(font);
            return null;
        }
        foreach (var font in fonts) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return fonts;
    }

    void Discard()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            Raylib.UnloadFontData(fonts[i].Glyphs, fonts[i].GlyphCount);
            Raylib.MemFree(fonts[i].Recs);
            Raylib.UnloadImage(atlases[i]);
        }
    }
}

/// <summary>The typeface's faces on the GPU; Raylib's built-in font stands in when they cannot be made.</summary>
sealed class GameFont : IDisposable
{
    readonly Font[] faces;

    /// <param name="rasterised">The faces made ahead (<see cref="RasterisedFaces.Make"/>), or null when they could not be.</param>
    public GameFont(RasterisedFaces? rasterised)
    {
        var loaded = rasterised?.Upload();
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

    public void Dispose()
    {
        if (!Embedded) return;
        foreach (var face in faces) Raylib.UnloadFont(face);
    }
}
