using System.Numerics;

namespace Snapshape.Platform;

/// <summary>
/// Behaviour attached to a scene object. The scene calls Awake when the scene loads (or the object first becomes
/// active), Start once before the first frame it takes part in, Update every frame, and the pointer handlers when
/// the pointer presses, drags and releases on this object's collider.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;

    bool enabled = true;

    /// <summary>A disabled component gets no Update and no pointer events; a disabled collider is not hit.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Scene.NoteChange();
        }
    }

    internal bool Awoken;
    internal bool Started;

    internal void Bind(GameObject owner) => GameObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnPress() { }
    protected internal virtual void OnDrag() { }
    protected internal virtual void OnRelease() { }

    // The engine services a component reaches, all through its own scene: no global state.
    protected FrameClock Time => Scene.Time;
    protected Camera MainCamera => Scene.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
    protected Vector2 PointerPosition => Scene.Pointer.Position;
    protected ScreenInfo Screen => Scene.Screen;
    protected EngineServices Services => Scene.Services;
    protected TweenRunner Tweens => Scene.Tweens;

    protected int randomRange(int minInclusive, int maxExclusive) => Scene.Services.Random.randomRange(minInclusive, maxExclusive);

    protected GameObject? Find(string objectName) => Scene.Find(objectName);

    /// <summary>Starts a resumable task owned by this component; its first step runs inside this call.</summary>
    public TaskHandle StartTask(IEnumerator<Wait> routine) => Scene.Tasks.Start(routine);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>A component whose update also runs on paused frames: labels of the open menu that follow the input.</summary>
public interface IPausedUpdate;
