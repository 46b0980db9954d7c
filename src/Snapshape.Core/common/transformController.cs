using Snapshape.Platform;

namespace Snapshape.Common;

/// <summary>Marks a slot of a figure or of the tower. False while the slot is free; true once something sits in it.</summary>
public sealed class transformController : Component
{
    public bool isEmpty;

    /// <summary>Whether a piece or magnet already sits in the slot (the field's name reads the other way round).</summary>
    public static bool IsTaken(Transform slot) => slot.GameObject.GetComponent<transformController>()!.isEmpty;

    /// <summary>Marks the slot taken for good.</summary>
    public static void Take(Transform slot) => slot.GameObject.GetComponent<transformController>()!.isEmpty = true;
}
