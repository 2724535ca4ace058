/*
 * Ties a transform to its components and drives their life cycle. The constructor registers the
 * object with Scene. AddComponent wakes and enables a behaviour at once if the object is active in
 * the hierarchy; otherwise that waits until SetActive or a re-parenting lets
 * Transform.PropagateActivation reach it. Destroy only queues work with Scene, which later calls
 * back into DestroyComponentsNow or RemoveComponentNow, and DestroyImmediate takes the same path
 * without the queue.
 */
namespace Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform and a list of components.
/// Destroy is deferred to the end of the frame so that a pass never sees its list change under it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    /// <summary>
    /// The object's own switch only. With the parent off and this on, ActiveSelf is true and
    /// ActiveInHierarchy is false.
    /// </summary>
    private bool _activeSelf = true;

    public string Name;
    public string Tag = "";
    public int Layer;
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set when a destroy is queued, so the object is queued once and Scene's searches pass over it
    /// while it waits.
    /// </summary>
    internal bool DestroyPending;
    /// <summary>Kept across scene changes; we have one scene, so this only records the wish.</summary>
    public bool DontDestroyOnLoad { get; set; }

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene.Register(this);
        // Has to follow Register, which lists every new object as a root; SetParent then takes it
        // off that list. Passing false keeps the local position at zero, so the object starts at
        // the parent's origin.
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Under an inactive parent only the flag changes. The behaviours hear of it when an
        // ancestor is switched on and PropagateActivation finds this flag set.
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = value;
        if (parentActive) Transform.PropagateActivation(value);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component", nameof(type));
        // Needs a concrete type with a public parameterless constructor; CreateInstance throws
        // otherwise.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
        if (c is Behaviour b)
        {
            Scene.RegisterBehaviour(b);
            // On an active object this runs before AddComponent returns, so values the caller sets
            // on the result come too late for it.
            if (ActiveInHierarchy) b.EnsureAwake();
            // Asked again because waking may have deactivated the object, or disabled or destroyed
            // the behaviour.
            if (ActiveInHierarchy && b.Enabled && !b.IsDestroyed) b.RaiseEnable();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. T may be an interface, as the constraint only asks for a
        // reference type.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Depth-first, this object first; includeInactive as in most engines.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets the recursion gather into one list; a
    /// caller reusing a list must clear it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts with this object, then climbs to the root, and does not look at active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    /// <summary>Marks the object (and its children) for destruction at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        Scene.QueueDestroy(obj);
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyPending) return;
        component.DestroyPending = true;
        Scene.QueueDestroy(component);
    }

    /// <summary>
    /// Also accepts an object already queued by Destroy; the later flush sees IsDestroyed and skips
    /// it.
    /// </summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Scene.DestroyNow(obj);
    }

    /// <summary>
    /// Changes the component list before returning, so it must not be called inside a foreach over
    /// Components.
    /// </summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Scene.DestroyNow(component);
    }

    internal void DestroyComponentsNow()
    {
        // Read once up front, so each component is treated by the state the object had before the
        // first handler ran.
        bool wasActive = ActiveInHierarchy;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            Scene.DestroyComponentCore(c, wasActive);
        }
        _components.Clear();
    }

    public override string ToString() => $"SceneObject({Name})";
}
