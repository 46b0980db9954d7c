namespace Snapshape.Platform;

/// <summary>A named node of the scene: tag, active flag, components and a transform.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        this.Scene = scene;
        this.Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;
    internal bool Destroyed;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !Destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Scene.NoteChange();
        // Only an object switched on can bring components to their start; switching off needs no start pass.
        if (value) Scene.OnActivationChanged();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        components.Add(c);
        Scene.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>This object's component of the kind, else the first in its children, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
