using System.Numerics;
using Raylib_cs;
using Snapshape.Platform;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// Smooth edges on every driver: the play area is drawn into a texture of its size, then copied to the screen through
/// an edge-smoothing filter. The window's multisampling cannot be relied on: software renderers report samples in its
/// framebuffer and still draw hard stair steps.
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
        Fit(Math.Max(1, framebufferArea.width), Math.Max(1, framebufferArea.height));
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
        var dest = new Rectangle(screenArea.x, screenArea.y, screenArea.width, screenArea.height);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    // The texture follows the play area: made again only when its size changes.
    void Fit(int w, int h)
    {
        if (w == width && h == height) return;
        if (width > 0) Raylib.UnloadRenderTexture(target);
        target = LoadTarget(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        width = w;
        height = h;
        Raylib.SetShaderValue(filter, locTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
    }

    // Raylib's own render texture takes a depth buffer of unsized format, which some drivers make 16 bits: too few
    // for this camera's range, the table's rim then shows through its top in specks. A depth texture gets 24.
    static unsafe RenderTexture2D LoadTarget(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    public void Dispose()
    {
        if (width > 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(filter);
    }
}
