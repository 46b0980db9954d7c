namespace Snapshape.Content;

/// <summary>The kinds of magnet the tower scene lays on its table.</summary>
public enum MagnetKind
{
    Wall,
    Ball,
    Gold,
    Decoy,
}
