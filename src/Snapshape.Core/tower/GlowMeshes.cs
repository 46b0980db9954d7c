using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>The meshes of an object's children, each faded to a share of the opacity the scene gave it.</summary>
sealed class GlowMeshes
{
    readonly MeshRenderer[] meshes;
    readonly byte[] fullAlpha;

    public GlowMeshes(Transform parent)
    {
        meshes = new MeshRenderer[parent.ChildCount];
        fullAlpha = new byte[parent.ChildCount];
        for (int i = 0; i < meshes.Length; i++)
        {
            meshes[i] = parent.GetChild(i).GameObject.GetComponent<MeshRenderer>()!;
            fullAlpha[i] = meshes[i].Color.A;
        }
    }

    public static readonly GlowMeshes None = new();

    GlowMeshes()
    {
        meshes = Array.Empty<MeshRenderer>();
        fullAlpha = Array.Empty<byte>();
    }

    public int Count => meshes.Length;

    /// <summary>Fades mesh <paramref name="i"/> to <paramref name="share"/> (0 clear, 1 as the scene made it).</summary>
    public void Fade(int i, float share) =>
        meshes[i].Color = meshes[i].Color.WithAlpha((byte)(fullAlpha[i] * Math.Clamp(share, 0f, 1f)));
}
