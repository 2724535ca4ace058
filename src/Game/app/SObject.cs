using Engine;

/// <summary>
/// Base of every scene object of the game: keeps its scene object and transform handles, and knows how to
/// give itself back to whoever owns it.
/// </summary>
public abstract class SObject : Behaviour
{
    private SceneObject? m_CachedSceneObject;
    private Transform? m_CachedTransform;

    public SceneObject CachedSceneObject => m_CachedSceneObject ??= SceneObject;
    public Transform CachedTransform => m_CachedTransform ??= Transform;

    /// <summary>Releases what the object holds and returns it to its owner (pool, registry, nothing).</summary>
    public abstract void DisposeObject();

    public virtual void Show() => CachedSceneObject.SetActive(true);

    public virtual void Hide() => CachedSceneObject.SetActive(false);
}
