using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>Kept on the heart's objects by the scene; has no behaviour of its own.</summary>
public sealed class HeartController : Component
{
}
