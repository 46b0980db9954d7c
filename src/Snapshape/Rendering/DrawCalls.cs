namespace Snapshape.Desktop.Rendering;

/// <summary>
/// Counts the GL draw calls one frame makes, for the benchmark: one per mesh, and one per group of raylib's batch
/// (shapes, text, shadow quads), where a group ends at a change of texture or at a flush. Drawing is on one thread.
/// </summary>
static class DrawCalls
{
    const uint NoGroup = uint.MaxValue;
    static uint openTexture = NoGroup;
    static uint shapesTexture;

    public static int Meshes { get; private set; }
    public static int BatchGroups { get; private set; }
    public static int Total => Meshes + BatchGroups;

    public static void NewFrame()
    {
        Meshes = 0;
        BatchGroups = 0;
        openTexture = NoGroup;
    }

    public static void Mesh() => Meshes++;

    /// <summary>Something goes into the batch drawn with this texture.</summary>
    public static void Batched(uint texture)
    {
        if (texture == openTexture) return;
        openTexture = texture;
        BatchGroups++;
    }

    /// <summary>Shapes are drawn with raylib's default texture.</summary>
    public static void Shapes()
    {
        if (shapesTexture == 0) shapesTexture = Raylib_cs.Rlgl.GetTextureIdDefault();
        Batched(shapesTexture);
    }

    /// <summary>The batch was drawn (a flush, a shader, scissor or 3D mode change): what follows opens a new group.</summary>
    public static void Flushed() => openTexture = NoGroup;
}
