using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>Marks the monster magnet; the manager holds the object itself.</summary>
public sealed class MonsterMagnet : Component
{
}
