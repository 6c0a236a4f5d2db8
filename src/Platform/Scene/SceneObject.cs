namespace Zest.Platform;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, a transform and components.
/// An object outside any scene is a template (an asset): its components do not run until it is cloned into one.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    string _tag = "Untagged";
    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal bool _pendingDestroy, _destroyed;
    internal bool _persistent;
    internal bool _compactQueued;
    internal int _serial;

    /// <summary>Creates a template outside any scene. Use <see cref="Scene.CreateObject"/> for live objects.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    internal SceneObject(string name, Scene? scene) : this(name)
    {
        Scene = scene;
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            Scene?.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors are active. Templates outside a scene are never active in a hierarchy.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed => _destroyed;

    /// <summary>True until the end of the frame in which Destroy was called.</summary>
    public bool IsAlive => !_destroyed && !_pendingDestroy;

    /// <summary>True for objects that move to the next scene on a switch.</summary>
    public bool SurvivesSceneSwitch => _persistent;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Keeps this root object alive across scene switches.</summary>
    public void SurviveSceneSwitch()
    {
        if (Transform.Parent != null)
            throw new InvalidOperationException($"'{Name}' is not a root object; only root objects survive scene switches");
        _persistent = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component whose fields are set by init before it comes to life.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name}: '{Name}' is destroyed");
        c._object = this;
        _components.Add(c);
        Scene?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) into.Add(t);
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || Scene == null)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Object._activeSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy()
    {
        if (Scene == null) { DestroyTemplate(); return; }
        Scene.QueueDestroy(this);
    }

    void DestroyTemplate()
    {
        _destroyed = true;
        foreach (var child in Transform.Children.ToArray()) child.Object.DestroyTemplate();
    }

    /// <summary>Deep copy of this object and its children; see <see cref="Scene.Instantiate"/>.</summary>
    public SceneObject Clone(Transform? parent = null) =>
        (parent?.Object.Scene ?? Scene ?? throw new InvalidOperationException($"'{Name}' is a template: clone it with Scene.Instantiate"))
        .Instantiate(this, parent);

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    internal void RefreshActiveInHierarchy()
    {
        bool now = Scene != null && !_destroyed && _activeSelf && (Transform.Parent == null || Transform.Parent.Object._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            Scene?.OnActivationChanged(this);
        }
        foreach (var child in Transform.Children) child.Object.RefreshActiveInHierarchy();
    }

    /// <summary>Sets the activation flag without side effects; for cloning before the clone joins a scene.</summary>
    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;
    internal void SetTagRaw(string v) => _tag = v;

    public override string ToString() => $"SceneObject('{Name}')";
}
