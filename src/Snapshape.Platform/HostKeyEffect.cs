namespace Snapshape.Platform;

/// <summary>What a key leaves for the host to do beyond the game.</summary>
public enum HostKeyEffect
{
    None,
    ToggleFullscreen,
    Quit,
}
