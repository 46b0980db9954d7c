namespace Snapshape.Platform.UI;

public enum IconKind
{
    Speaker,
    SpeakerMuted,
    /// <summary>A hand pointing up, its fingertip at <see cref="IconShapes.HandTip"/>.</summary>
    Hand,
    /// <summary>Two upright bars: pause, which opens the menu.</summary>
    Pause,
}
