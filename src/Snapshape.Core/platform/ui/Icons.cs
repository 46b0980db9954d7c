namespace Snapshape.Platform;

public enum IconKind
{
    Speaker,
    SpeakerMuted,
    /// <summary>Two upright bars: pause, which opens the menu.</summary>
    Pause,
}

/// <summary>A small drawn symbol centred in the element's rectangle, as large as the rectangle's shorter side.</summary>
public sealed class UIIcon : Component
{
    public IconKind kind;
    public Color color = Color.White;
}
