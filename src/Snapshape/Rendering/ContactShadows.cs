using System.Numerics;
using Raylib_cs;
using Snapshape.Platform;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// Soft dark blobs under balls and magnets on the scene's shadow catcher (the table top): one textured quad each,
/// all in one rlgl batch with a radial falloff texture made at start-up. Casters are gathered while the scene is
/// drawn and laid down after the opaque pass, with depth testing on and depth writes off.
/// </summary>
sealed unsafe class ContactShadows : IDisposable
{
    const int TextureSize = 64;
    // Just over the catching face, so the blob wins the depth test against it and loses to whatever stands on it.
    const float Lift = 0.012f;

    readonly Texture2D blob;
    readonly List<MeshRenderer> casters = new(1024);
    readonly List<MeshRenderer> carried = new(64);
    const float CarriedSpread = 1.7f;
    const float CarriedStrength = 0.32f;
    ShadowCatcher? catcher;

    public ContactShadows()
    {
        var pixels = new byte[TextureSize * TextureSize * 4];
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = (x + 0.5f) / TextureSize * 2f - 1f, dy = (y + 0.5f) / TextureSize * 2f - 1f;
                float r2 = dx * dx + dy * dy;
                float alpha = r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
                int i = (y * TextureSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f + 0.5f);
            }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            blob = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(blob, TextureFilter.Bilinear);
    }

    public void Begin()
    {
        casters.Clear();
        carried.Clear();
        catcher = null;
    }

    public void Catch(ShadowCatcher c) => catcher ??= c;

    /// <param name="carried">A carried piece's ball: it casts a wider, fainter shade besides its own, as a thing held up does, over what lies under it.</param>
    public void Consider(MeshRenderer mr, bool carried = false)
    {
        if (!ShadowFootprint.Casts(mr)) return;
        casters.Add(mr);
        if (carried) this.carried.Add(mr);
    }

    public void Draw()
    {
        if (catcher == null || casters.Count == 0) return;
        var plane = catcher.Transform.Position;
        float radius2 = catcher.Radius * catcher.Radius;
        float y = plane.Y + Lift;

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Blobs(casters, plane, radius2, y, 1f, 1f);
        if (carried.Count > 0)
        {
            // A carried piece's shade falls over whatever lies under it, the figure's balls too; the piece is drawn after it.
            Rlgl.DisableDepthTest();
            Blobs(carried, plane, radius2, y, CarriedSpread, CarriedStrength);
            Rlgl.EnableDepthTest();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // One batch of blobs, a quad each, drawn before it returns, so it has the depth test as it is now.
    void Blobs(List<MeshRenderer> list, Vector3 plane, float radius2, float y, float spread, float strength)
    {
        Rlgl.DrawRenderBatchActive();
        DrawCalls.Flushed();
        Rlgl.SetTexture(blob.Id);
        DrawCalls.Batched(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < list.Count; i++) Blob(list[i], plane, radius2, y, spread, strength);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls.Flushed();
    }

    static void Blob(MeshRenderer caster, Vector3 plane, float radius2, float y, float spread, float strength)
    {
        var world = caster.Transform.LocalToWorldMatrix;
        if (!ShadowFootprint.Of(world, caster.Mesh, plane.Y, out var f)) return;
        var offset = f.Centre - new Vector2(plane.X, plane.Z);
        if (offset.LengthSquared() > radius2) return; // beyond the table's edge there is nothing to fall on
        Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(f.Strength * strength, 0f, 1f) * 255f));
        var a = f.AxisA * spread;
        var b = f.AxisB * spread;
        Corner(f.Centre - a - b, y, 0, 0);
        Corner(f.Centre - a + b, y, 0, 1);
        Corner(f.Centre + a + b, y, 1, 1);
        Corner(f.Centre + a - b, y, 1, 0);
    }

    static void Corner(Vector2 p, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var r = RaylibSpace.ToRaylib(new Vector3(p.X, y, p.Y));
        Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(blob);
}
