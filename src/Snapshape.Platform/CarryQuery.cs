namespace Snapshape.Platform;

/// <summary>What the held press carries now, if anything; it only reads the scene.</summary>
public static class CarryQuery
{
    public static Transform? Of(Scene scene) => scene.Pointer.PressedObject?.GetComponent<ICarrier>()?.Carried;
}
