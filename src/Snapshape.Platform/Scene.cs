using System.Reflection;
using Snapshape.Platform.UI;

namespace Snapshape.Platform;

/// <summary>
/// One loaded scene: its objects in order, and the frame step that drives their components, tasks and tweens.
/// Nothing here is static, so several scenes (tests) can run side by side.
/// </summary>
public sealed class Scene
{
    static readonly Dictionary<Type, bool> updateOverridden = new();

    readonly List<GameObject> roots = new();
    readonly List<Component> unstarted = new();
    readonly List<Component> updatables = new();
    readonly List<Collider> colliders = new();
    bool activationChanged = true;
    bool unloaded;

    public Scene(EngineServices services, string name = "scene", int buildIndex = 0)
    {
        Services = services;
        this.Name = name;
        this.BuildIndex = buildIndex;
        Tasks = new TaskScheduler(Time);
        Tweens = new TweenRunner(services.Random);
        Pointer = new PointerRouter(this);
        Keys = new KeyPointer(this);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public EngineServices Services { get; }
    public FrameClock Time { get; } = new();
    public TaskScheduler Tasks { get; }
    public TweenRunner Tweens { get; }
    public PointerRouter Pointer { get; }
    /// <summary>The pointer the keys and the pad drive, for play without a mouse.</summary>
    public KeyPointer Keys { get; }
    public ScreenInfo Screen => Services.Screen;
    public Camera? MainCamera { get; private set; }
    public Canvas? Canvas { get; private set; }
    /// <summary>The menu the paused state shows, if the scene has one.</summary>
    public UIMenu? Menu { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;
    internal IReadOnlyList<Collider> Colliders => colliders;
    public bool IsUnloaded => unloaded;

    /// <summary>
    /// Goes up whenever a pose, the hierarchy, an object's active flag, a component's enabled flag or a collider's
    /// shape changes, or the scene unloads: an unchanged count means a cached look at the scene still holds.
    /// </summary>
    public long Changes { get; private set; }

    internal void NoteChange() => Changes++;

    public GameObject CreateObject(string objectName, GameObject? parent = null)
    {
        var go = new GameObject(this, objectName);
        if (parent != null) go.Transform.AttachInitialParent(parent.Transform);
        else roots.Add(go);
        activationChanged = true;
        NoteChange();
        return go;
    }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal void OnActivationChanged() => activationChanged = true;

    internal void Register(Component c)
    {
        unstarted.Add(c);
        activationChanged = true;
        NoteChange();
        if (OverridesUpdate(c.GetType())) updatables.Add(c);
        if (c is Collider col) colliders.Add(col);
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        if (c is Canvas canvas && Canvas == null) Canvas = canvas;
        if (c is UIMenu menu && Menu == null) Menu = menu;
    }

    static bool OverridesUpdate(Type t)
    {
        lock (updateOverridden)
        {
            if (!updateOverridden.TryGetValue(t, out bool yes))
            {
                var m = t.GetMethod(nameof(Component.Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                yes = m != null && m.DeclaringType != typeof(Component);
                updateOverridden[t] = yes;
            }
            return yes;
        }
    }

    /// <summary>The first active object of that name, depth first in child order.</summary>
    public GameObject? Find(string objectName)
    {
        foreach (var r in roots)
        {
            var hit = FindIn(r.Transform, objectName);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject? FindIn(Transform t, string objectName)
    {
        if (!t.GameObject.ActiveSelf) return null;
        if (t.Name == objectName) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindIn(t.GetChild(i), objectName);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first component of that kind on an active object, depth first in child order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var hit = FindComponentIn<T>(r.Transform);
            if (hit != null) return hit;
        }
        return null;
    }

    static T? FindComponentIn<T>(Transform t) where T : class
    {
        if (!t.GameObject.ActiveSelf) return null;
        if (t.GameObject.GetComponent<T>() is { } own) return own;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindComponentIn<T>(t.GetChild(i));
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every active object with the tag, in scene order.</summary>
    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var go in AllObjects())
            if (go.Tag == tag && go.ActiveInHierarchy) found.Add(go);
        return found;
    }

    /// <summary>Every object, active or not, depth first in child order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Scene start: wakes and starts every active component, before the first frame.</summary>
    public void Begin() => RunStarts();

    /// <summary>One frame: time, newly active components' starts, pointer, updates, tasks, tweens.</summary>
    public void Step(float dt, PointerSample pointer)
    {
        if (unloaded) return;
        Time.Advance(dt);
        RunStarts();
        Pointer.Process(Keys.Sample(pointer));
        int n = updatables.Count;
        for (int i = 0; i < n && !unloaded; i++)
        {
            var c = updatables[i];
            if (c.Started && c.Enabled && c.GameObject.ActiveInHierarchy) c.Update();
        }
        if (unloaded) return;
        Tasks.Step();
        if (unloaded) return;
        Tweens.Step(Time.DeltaTime);
    }

    /// <summary>A paused frame: no time passes and nothing moves; only the open menu's controls take the pointer.</summary>
    public void StepPaused(PointerSample pointer)
    {
        if (unloaded) return;
        Pointer.ProcessMenu(pointer, Menu);
        int n = updatables.Count;
        for (int i = 0; i < n && !unloaded; i++)
        {
            var c = updatables[i];
            if (c is IPausedUpdate && c.Started && c.Enabled && c.GameObject.ActiveInHierarchy) c.Update();
        }
    }

    void RunStarts()
    {
        // Components whose objects become active while others start (a figure switched on by the manager) start
        // in the same pass, so the whole scene is set up before the first frame.
        while (activationChanged && !unloaded)
        {
            activationChanged = false;
            for (int i = 0; i < unstarted.Count && !unloaded; i++)
            {
                var c = unstarted[i];
                if (c.Awoken || !c.GameObject.ActiveInHierarchy) continue;
                c.Awoken = true;
                c.Awake();
            }
            for (int i = 0; i < unstarted.Count && !unloaded; i++)
            {
                var c = unstarted[i];
                if (c.Started || !c.Awoken || !c.GameObject.ActiveInHierarchy) continue;
                c.Started = true;
                c.Start();
            }
            unstarted.RemoveAll(static c => c.Started);
        }
    }

    /// <summary>Ends every object, task and tween of the scene.</summary>
    public void Unload()
    {
        if (unloaded) return;
        unloaded = true;
        NoteChange();
        Tasks.StopAll();
        Tweens.StopAll();
        foreach (var go in AllObjects().ToList()) go.Destroyed = true;
        roots.Clear();
        unstarted.Clear();
        updatables.Clear();
        colliders.Clear();
    }
}
