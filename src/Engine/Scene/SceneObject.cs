namespace Quellor.Engine;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and an
/// ordered list of <see cref="Component"/>s. Objects are made by <see cref="Scene.CreateObject"/> or
/// <see cref="Scene.Instantiate(SceneObject, Transform?)"/> and removed by <see cref="Scene.Destroy(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string tag = ContactTags.Untagged;
    private int componentRemovals;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    /// <summary>The object's tag; contacts and triggers report it.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            tag = value;
            Scene.NoteStateChanged();
        }
    }

    /// <summary>Layer index 0..31; casts filter on a mask of these.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Set once <see cref="Scene.Destroy(SceneObject)"/> has been asked for; the object goes at the frame's end.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when the scene is reloaded.</summary>
    public bool KeepOnReload { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The engine's own view of <see cref="Components"/>: a foreach over it allocates nothing.</summary>
    internal List<Component> ComponentList => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Activates or deactivates the object. Components of the subtree that become active in the hierarchy
    /// get their creation call (the first time) and their enable call; those that stop being active get
    /// their disable call. Children are visited depth first, in order.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a component. Outside scene building its creation call runs at once if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        Scene.RegisterComponent(c);
    }

    internal void AddCopiedComponent(Component c) => components.Add(c);

    internal void RemoveComponentInternal(Component c)
    {
        components.Remove(c);
        componentRemovals++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type T on this object, then on its parent, and so on up.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
            return null;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        foreach (var child in Transform.ChildList)
        {
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Components of type T on this object and its descendants in depth-first order (an object's own
    /// components before its children's). Inactive objects are skipped unless asked for.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object and its descendants, active or not, depth first, as they are when called.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var list = new List<SceneObject>();
        CollectSelfAndDescendants(list);
        return list;
    }

    /// <summary>Adds this object and its descendants to <paramref name="into"/>, depth first.</summary>
    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectSelfAndDescendants(into);
    }

    internal void OnParentChanged()
    {
        Scene.RootParentChanged(this, Transform.Parent is null);
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        Scene.NoteStateChanged();
        // Enable and disable calls may add or take away components and children. What is added has had its
        // own calls; after a removal the walk starts over, which repeats nothing, as each call is made once.
        for (int i = 0, removals = componentRemovals; i < components.Count; i++)
        {
            if (now)
                Scene.OnComponentActivated(components[i]);
            else
                Scene.OnComponentDeactivated(components[i]);
            if (componentRemovals != removals)
            {
                removals = componentRemovals;
                i = -1;
            }
        }
        var children = Transform.ChildList;
        for (int i = 0, removals = Transform.ChildRemovals; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActive();
            if (Transform.ChildRemovals != removals)
            {
                removals = Transform.ChildRemovals;
                i = -1;
            }
        }
    }

    /// <summary>Used while copying: sets the flag without running lifecycle calls.</summary>
    internal void SetActiveSilently(bool value, bool parentActive)
    {
        activeSelf = value;
        ActiveInHierarchy = value && parentActive;
    }

    public override string ToString() => Name;
}
