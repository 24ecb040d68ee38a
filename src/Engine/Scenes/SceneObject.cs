namespace Engine.Scenes;

/// <summary>A named node of a scene that carries components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private Scene _scene;

    /// <summary>Makes a top-level object in the active scene.</summary>
    public SceneObject(string name)
    {
        Name = name;
        _scene = SceneDirector.ActiveScene;
        _scene.Roots.Add(this);
    }

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf { get; private set; } = true;
    public bool IsDestroyed { get; private set; }

    /// <summary>The scene the object belongs to: the scene of its top-level ancestor.</summary>
    public Scene Scene => Root._scene;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.ActiveSelf)
                    return false;
            return true;
        }
    }

    /// <summary>True when the object's top-level ancestor survives scene loads.</summary>
    public bool IsKeptAcrossLoads => Scene == SceneDirector.KeptScene;

    private SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
                o = o.Parent;
            return o;
        }
    }

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>Adds a component; its creation hook runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    /// <summary>Live components of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(found, includeInactive);
        return found;
    }

    /// <summary>Moves the object under <paramref name="parent"/>, or to the top of its scene when null.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
            return;
        if (IsDestroyed || parent is { IsDestroyed: true })
            throw new InvalidOperationException("cannot move " + Name + ": a destroyed object takes no part in a scene");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException("an object cannot be its own ancestor");
        var scene = Scene;
        if (Parent != null)
            Parent._children.Remove(this);
        else
            _scene.Roots.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            _scene = scene;
            scene.Roots.Add(this);
        }
    }

    /// <summary>Keeps the object's top-level ancestor, and so the object, across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Root;
        if (root._scene == SceneDirector.KeptScene)
            return;
        root._scene.Roots.Remove(root);
        root._scene = SceneDirector.KeptScene;
        root._scene.Roots.Add(root);
    }

    /// <summary>Destroys the object now, with its children and all their components.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].Destroy();
        for (var i = 0; i < _components.Count; i++)
            _components[i].MarkDestroyed();
        if (Parent != null)
            Parent._children.Remove(this);
        else
            _scene.Roots.Remove(this);
        SceneDirector.ComponentsChanged();
    }

    internal void Forget(Component component)
    {
        _components.Remove(component);
        SceneDirector.ComponentsChanged();
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException("cannot add a component to destroyed object " + Name);
        component.Attach(this);
        _components.Add(component);
        SceneDirector.Register(component);
        Hooks.Guard(component.InvokeCreate);
        return component;
    }

    private void Collect<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf)
            return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                found.Add(t);
        foreach (var child in _children)
            child.Collect(found, includeInactive);
    }
}
