namespace Roarshambo.Engine.Scenes;

/// <summary>
/// A named node of a scene: an active flag, a parent, children by position, a transform and components.
/// Destroying takes effect at the end of the frame and takes children and components along.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    // Active-in-hierarchy as of the world's hierarchy version; every frame asks it for every component.
    private long _activeVersion = -1;
    private bool _activeInHierarchy;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public ListView<SceneObject> Children => new(_children);

    public ListView<Component> Components => new(_components);

    /// <summary>The scene the object belongs to (the active scene when it was made); -1 when kept across loads.</summary>
    public int SceneIndex { get; internal set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active, and so are all its parents.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var version = World.HierarchyVersion;
            if (_activeVersion != version)
            {
                _activeInHierarchy = _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);
                _activeVersion = version;
            }
            return _activeInHierarchy;
        }
    }

    /// <summary>Shows or hides the object and everything under it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf != active)
        {
            _activeSelf = active;
            World.HierarchyChanged();
        }
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Position among its parent's children (or among the roots).</summary>
    public int SiblingIndex => Parent is null ? World.RootIndexOf(this) : Parent._children.IndexOf(this);

    /// <summary>Moves the object to another parent keeping its local position, rotation and scale.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent!.Name}.");
            }
        }
        if (Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            SceneIndex = parent.SceneIndex;
        }
        World.HierarchyChanged();
    }

    internal void SetParentInitial(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
        SceneIndex = parent.SceneIndex;
        KeptAcrossLoads = parent.KeptAcrossLoads;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; its creation step runs at once unless a scene is being built.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }
        if (IsDestroyed)
        {
            // It would never run nor be destroyed, only kept alive by the world's list.
            throw new InvalidOperationException($"{Name} is destroyed; nothing can be attached to it.");
        }
        component.GameObject = this;
        _components.Add(component);
        World.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        AddLive(_components, into);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(into);
        }
    }

    /// <summary>Finds a direct child by name, or a descendant by a path such as "panel/button".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> that are not destroyed, in order.</summary>
    internal static void AddLive<T>(List<Component> components, List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first of these objects or their descendants with this name, depth first, passing over destroyed ones.</summary>
    internal static SceneObject? FindAmong(List<SceneObject> objects, string name)
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            if (o.Name == name)
            {
                return o;
            }
            var found = FindAmong(o._children, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Slash-separated names from the root, for messages and tests.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Destroys the object, its children and components at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        World.HierarchyChanged();
        foreach (var child in _children)
        {
            child.MarkDestroyed();
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    internal void CollectComponents(List<Component> into)
    {
        into.AddRange(_components);
        foreach (var child in _children)
        {
            child.CollectComponents(into);
        }
    }

    public override string ToString() => Path;
}
