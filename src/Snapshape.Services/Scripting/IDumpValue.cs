namespace Snapshape.Scripting;

/// <summary>A value type of the game's that the dump writes as the engine value it stands for (a vector, a number).</summary>
public interface IDumpValue
{
    object DumpValue { get; }
}
