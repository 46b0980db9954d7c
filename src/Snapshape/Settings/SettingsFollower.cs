using Snapshape.Content;

namespace Snapshape.Desktop.Settings;

/// <summary>
/// Keeps settings.json following the player's choices in the window: the mode, the sound and full screen at once,
/// the volume at once from the keys but once the pointer lets go of the slider (a save has the disk flush the file,
/// which a frame must not wait for at every step of a drag), a new window size once it has stood still a while (not
/// on every frame of a drag), and nothing while nothing changed. Without a store it only keeps track.
/// </summary>
public sealed class SettingsFollower
{
    public const int SizeSettleFrames = 30;

    readonly SettingsStore? store;
    GameSettings settings;
    int seenWidth, seenHeight, settledFrames;

    public SettingsFollower(SettingsStore? store, GameSettings start, int width, int height)
    {
        this.store = store;
        settings = start;
        seenWidth = width;
        seenHeight = height;
    }

    public GameSettings Current => settings;

    /// <summary>Once a frame, with what the window and the game show now; a null mode or volume keeps the one remembered.</summary>
    /// <param name="pointerHeld">The pointer's button is down: a volume being dragged waits for its release.</param>
    public void Follow(GameMode? mode, bool muted, bool fullscreen, int width, int height, int? volume = null, bool pointerHeld = false)
    {
        if (width != seenWidth || height != seenHeight)
        {
            seenWidth = width;
            seenHeight = height;
            settledFrames = 0;
        }
        else if (settledFrames < SizeSettleFrames) settledFrames++;

        var playing = mode ?? settings.mode;
        int level = volume is int v && !pointerHeld ? v : settings.volume;
        bool sizeChanged = !fullscreen && settledFrames >= SizeSettleFrames && (width != settings.windowWidth || height != settings.windowHeight);
        if (playing == settings.mode && muted == settings.muted && level == settings.volume && fullscreen == settings.fullscreen && !sizeChanged) return;
        settings = settings with
        {
            mode = playing,
            muted = muted,
            volume = level,
            fullscreen = fullscreen,
            windowWidth = sizeChanged ? width : settings.windowWidth,
            windowHeight = sizeChanged ? height : settings.windowHeight,
        };
        store?.Save(settings);
    }

    /// <summary>At close: a resize made just before has not settled yet; it is kept anyway.</summary>
    public void Close(GameMode? mode, bool muted, bool fullscreen, int width, int height, int? volume = null)
    {
        settledFrames = SizeSettleFrames;
        Follow(mode, muted, fullscreen, width, height, volume, pointerHeld: false);
    }
}
