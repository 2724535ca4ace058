using Engine;

/// <summary>
/// A manager that lives on its own scene object: found in the scene or made on first use, destroyed at once by
/// <see cref="DisposeObject"/> so that the next use starts from a clean object.
/// </summary>
public abstract class SingletonGameObject<T> : SObject where T : SingletonGameObject<T>, new()
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
            s_Instance = Scene.FindObjectOfType<T>(includeInactive: true);
            if (s_Instance != null) return s_Instance;
            var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            if (Application.IsPlaying) obj.DontDestroyOnLoad = true;
            s_Instance = obj.AddComponent<T>();
            return s_Instance;
        }
    }

    /// <summary>Whether a live instance exists; asking does not make one.</summary>
    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    protected override void Awake()
    {
        if (s_Instance == null || s_Instance.IsDestroyed) s_Instance = (T)this;
    }

    public override void DisposeObject()
    {
        if (s_Instance == this) s_Instance = null;
        SceneObject.DestroyImmediate(SceneObject);
    }
}
