using Snapshape.Platform.UI;

namespace Snapshape.Platform;

/// <summary>Builds the objects of a scene; the engine then applies nothing more and starts it.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Owns the current scene and the services that outlive it. The host (window or headless runner) calls
/// <see cref="Frame"/> once per frame with the frame time and the pointer it sampled.
/// </summary>
public sealed class Engine
{
    readonly Dictionary<int, (string name, SceneBuilder build)> scenes = new();
    int? pendingLoad;
    bool inFrame;
    bool loading;

    public Engine(EngineServices services)
    {
        Services = services;
        services.LoadScene = RequestLoad;
        services.SetPaused = paused => Paused = paused;
    }

    public EngineServices Services { get; }
    public Scene? Current { get; private set; }

    /// <summary>
    /// Game time stands still and the scene's menu is open: frames step nothing but the menu's controls until it is
    /// cleared.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            Current?.Menu?.SetOpen(value);
        }
    }

    bool paused;

    /// <summary>What the keys mean: the game's answer; without one, keys do nothing.</summary>
    public IKeyMeaning? Meaning { get; set; }

    /// <summary>A key pressed, handed to the game; what is left for the host to do comes back.</summary>
    public HostKeyEffect PressKey(HostKey key) => Meaning?.Press(this, key) ?? HostKeyEffect.None;

    /// <summary>A character typed, handed to the game.</summary>
    public void TypeChar(char typed) => Meaning?.Type(this, typed);

    /// <summary>The window is asked to close: whether it may close now (see <see cref="IKeyMeaning.Closing"/>).</summary>
    public bool Closing() => Meaning?.Closing(this) ?? true;

    /// <summary>A menu key pressed, handed to the game.</summary>
    public HostKeyEffect PressMenuKey(MenuKey key) => Meaning?.Menu(this, key) ?? HostKeyEffect.None;

    /// <summary>Called after a scene has been built and started (hosts refresh caches, the script runner re-resolves).</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, SceneBuilder build) => scenes[buildIndex] = (name, build);

    public void ClearScenes() => scenes.Clear();

    /// <summary>Loads now when called between frames; during a frame, at its end, so no pass runs on a torn-down scene.</summary>
    public void RequestLoad(int buildIndex)
    {
        if (inFrame || loading) pendingLoad = buildIndex;
        else Load(buildIndex);
    }

    public void Load(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene is registered with build index {buildIndex}.");
        // A load asked for while a scene is being built or started waits until that one is up, so the
        // half-started scene is never announced after its successor.
        pendingLoad = buildIndex;
        if (loading) return;
        loading = true;
        try
        {
            while (pendingLoad is int next)
            {
                pendingLoad = null;
                if (!scenes.TryGetValue(next, out var entry))
                    throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene is registered with build index {next}.");
                Current?.Unload();
                var scene = new Scene(Services, entry.name, next);
                Current = scene;
                entry.build(scene);
                scene.Begin();
                scene.Menu?.SetOpen(paused);
                if (pendingLoad == null) SceneLoaded?.Invoke(scene);
            }
        }
        finally
        {
            loading = false;
        }
    }

    public void Frame(float dt, PointerSample pointer)
    {
        if (Current == null) return;
        inFrame = true;
        // A frame's store writes (a restart's three counters) reach the disk as one save.
        var batch = StoreBatch.Begin(Services.Store);
        try
        {
            if (paused) Current.StepPaused(pointer);
            else Current.Step(dt, pointer);
        }
        finally
        {
            inFrame = false;
            batch.Dispose();
        }
        if (pendingLoad is int next) Load(next);
    }
}
