namespace Snapshape.Platform;

/// <summary>What outlives a scene: the store, analytics, sound output, log, random generator, screen and loader.</summary>
public sealed class EngineServices
{
    public EngineServices(IIntStore store, IAnalytics analytics, GameRandom random, IAudioBackend? audio = null, DebugLog? log = null)
    {
        Store = store;
        Analytics = analytics;
        Random = random;
        Audio = audio ?? new SilentAudio();
        Log = log ?? new DebugLog();
    }

    public IIntStore Store { get; }
    public IAnalytics Analytics { get; }
    public GameRandom Random { get; }
    public IAudioBackend Audio { get; set; }
    public DebugLog Log { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>Frames per second the game asks for; the desktop host follows it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Set by the engine: loads a scene by build index at the end of the current frame.</summary>
    public Action<int> LoadScene { get; internal set; } = _ => { };

    /// <summary>Whether editor aids (gizmos) are drawn.</summary>
    public bool DebugView { get; set; }

    /// <summary>Sound off: the desktop's audio backend drops every play while this is set. The HUD shows it.</summary>
    public bool Muted { get; set; }

    public const int DefaultVolume = 80;
    int soundVolume = DefaultVolume;

    /// <summary>Sound output level, 0 to 100; the desktop's audio follows it at once.</summary>
    public int Volume
    {
        get => soundVolume;
        set => soundVolume = Math.Clamp(value, 0, 100);
    }

    /// <summary>Set by the engine: opens (true) or closes (false) the paused state and its menu.</summary>
    public Action<bool> SetPaused { get; internal set; } = _ => { };

    /// <summary>Whether the window fills the screen; the host keeps it current.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Full screen on or off, where the host has a screen to fill.</summary>
    public Action ToggleFullscreen { get; set; } = () => { };

    /// <summary>What the player last played with, so hints name its keys or buttons; the hosts and the keys keep it.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>The player chose to quit: the host ends the game after this frame, a script ends there.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>
    /// Set by the game, with why, when what it plays from now on cannot be played again from a recording of the
    /// session (something it read that a recording does not carry): a recording ends before it, the game plays on.
    /// </summary>
    public string? NotReplayable { get; set; }

}
