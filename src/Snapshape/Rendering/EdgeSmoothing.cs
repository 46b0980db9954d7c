using System.Numerics;
using Raylib_cs;
using Snapshape.Platform;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// Smooth edges on every driver, and the one smoothing the game pays for: the play area is drawn into a texture of
/// its size, then copied to the screen through an edge-smoothing filter. The
/// window asks for no multisampling (some drivers give none; where they do it would smooth the same edges again),
/// and a screenshot read back before the swap shows exactly what the player sees.
/// </summary>
sealed class EdgeSmoothing : IDisposable
{
    readonly Shader filter;
    readonly int locTexel;
    RenderTexture2D target;
    int width, height;

    /// <summary>Call with the window's context current.</summary>
    public EdgeSmoothing()
    {
        filter = Raylib.LoadShaderFromMemory(Shaders.CopyVertex, Shaders.EdgeSmoothFragment);
        locTexel = Raylib.GetShaderLocation(filter, "texel");
    }

    /// <summary>
    /// Sends the drawing that follows into a texture the size of the play area (framebuffer pixels); it starts at the
    /// texture's origin.
    /// </summary>
    public void Begin(PixelRect framebufferArea)
    {
        Fit(Math.Max(1, framebufferArea.Width), Math.Max(1, framebufferArea.Height));
        Raylib.BeginTextureMode(target);
        // Colour and depth: the 3D pass tests against this texture's own depth buffer.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>Ends what <see cref="Begin"/> started and puts the smoothed picture on the play area of the screen.</summary>
    public void End(PixelRect screenArea)
    {
        Raylib.EndTextureMode();
        Raylib.BeginShaderMode(filter);
        // Render textures are stored bottom up: the source is read with its height negated.
        var source = new Rectangle(0, 0, width, -height);
        var dest = new Rectangle(screenArea.X, screenArea.Y, screenArea.Width, screenArea.Height);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    // The texture follows the play area: made again only when its size changes.
    void Fit(int w, int h)
    {
        if (w == width && h == height) return;
        if (width > 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        width = w;
        height = h;
        Raylib.SetShaderValue(filter, locTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        if (width > 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(filter);
    }
}
