using Engine;

/// <summary>Pools of objects that come and go often (pop-ups, toasts, touch effects, slots), one per class.</summary>
public sealed class PoolManager : SingletonGameObject<PoolManager>
{
    public readonly Dictionary<Type, PoolObjects> m_DicObject = new();
    public Transform? m_DefaultParent;

    public void Initialization(Enum defaultRootTag)
    {
        var root = Scene.FindWithTag(defaultRootTag.ToString());
        if (root == null) Log.Warning($"PoolManager: no scene object tagged '{defaultRootTag}'; pooled objects go to the scene root");
        m_DefaultParent = root?.Transform;
    }

    /// <summary>Makes the pool of T with <paramref name="count"/> instances; a pool that exists keeps its template and size.</summary>
    public void Create<T>(string path, int count) where T : SObject
    {
        if (m_DicObject.ContainsKey(typeof(T))) return;
        var pool = new PoolObjects(typeof(T), CachedTransform);
        m_DicObject.Add(typeof(T), pool);
        pool.LoadResource(path, count);
    }

    public void Create<T>(Template? template, int count) where T : SObject
    {
        if (m_DicObject.ContainsKey(typeof(T))) return;
        var pool = new PoolObjects(typeof(T), CachedTransform);
        m_DicObject.Add(typeof(T), pool);
        pool.LoadResource(template, count);
    }

    public T? Pop<T>() where T : SObject => Pop<T>(m_DefaultParent);

    /// <summary>Under <paramref name="parent"/> exactly as given, also when it is none.</summary>
    public T? Pop<T>(Transform? parent) where T : SObject =>
        m_DicObject.TryGetValue(typeof(T), out var pool) ? pool.Pop(parent) as T : null;

    /// <summary>By class value; a parent of none means the default parent.</summary>
    public SObject? Pop(Type type, Transform? parent) =>
        m_DicObject.TryGetValue(type, out var pool) ? pool.Pop(parent ?? m_DefaultParent) : null;

    public void Push<T>(params ReadOnlySpan<T> objs) where T : SObject
    {
        if (!m_DicObject.TryGetValue(typeof(T), out var pool)) return;
        foreach (var obj in objs)
            if (obj != null) pool.Push(obj);
    }

    public bool HasKey<T>() where T : SObject => m_DicObject.ContainsKey(typeof(T));

    public bool HasKey(Type type) => m_DicObject.ContainsKey(type);

    public void Clear<T>() where T : SObject
    {
        if (m_DicObject.Remove(typeof(T), out var pool)) pool.Clear();
    }

    public void Clear()
    {
        foreach (var pool in m_DicObject.Values) pool.Clear();
        m_DicObject.Clear();
    }

    public override void DisposeObject()
    {
        Clear();
        m_DefaultParent = null;
        base.DisposeObject();
    }
}
