namespace Snapshape.Platform;

/// <summary>A named node of the scene: tag, active flag, components and a transform.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        this.scene = scene;
        this.name = name;
        transform = new Transform(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Scene scene { get; }
    public Transform transform { get; }
    public IReadOnlyList<Component> Components => components;
    internal bool destroyed;

    public bool ActiveSelf => activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // Only an object switched on can bring components to their start; switching off needs no start pass.
        if (value) scene.OnActivationChanged();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        components.Add(c);
        scene.Register(c);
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
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => name;
}
