using Snapshape.Platform;

namespace Snapshape.Common;

/// <summary>Marks a slot of a figure or of the tower. False while the slot is free; true once something sits in it.</summary>
public sealed class transformController : Component
{
    public bool isEmpty;
}
