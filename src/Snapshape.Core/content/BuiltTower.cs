using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>The tower's objects that the manager holds.</summary>
public sealed record BuiltTower(GameObject Root, List<Transform> Places, List<Transform> Groups, GameObject Connector);
