namespace Engine;

/// <summary>A piece of data or behaviour attached to one scene object.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
        internal set => _sceneObject = value;
    }

    public bool IsAttached => _sceneObject != null;
    public Transform Transform => SceneObject.Transform;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called once when the component goes away (deferred or immediate destroy).</summary>
    internal virtual void OnDestroyInternal() { }
}
