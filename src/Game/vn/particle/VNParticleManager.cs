using Engine;

namespace Brindle;

/// <summary>
/// Pools of the particle effects that come with some background pictures, one pool per picture name. Idle
/// objects wait hidden under the manager; one that is out belongs to the layer that popped it.
/// </summary>
public sealed class VNParticleManager : SingletonGameObject<VNParticleManager>
{
    public readonly Dictionary<string, PoolObjects> m_DicObject = new(StringComparer.Ordinal);

    /// <summary>Makes the pool for <paramref name="data"/>'s picture with <paramref name="count"/> objects; a pool that exists is kept as it is.</summary>
    public void Create(VNBackgroundParticleData? data, int count)
    {
        if (data == null || string.IsNullOrEmpty(data.IMAGE_NAME)) return;
        if (m_DicObject.ContainsKey(data.IMAGE_NAME)) return;
        var pool = new PoolObjects(typeof(VNParticleObject), CachedTransform);
        m_DicObject.Add(data.IMAGE_NAME, pool);
        if (string.IsNullOrEmpty(data.PARTICLE) || !Templates.Contains(data.PARTICLE))
            SDebug.LogError($"VNParticleManager: no particle template '{data.PARTICLE}' for picture '{data.IMAGE_NAME}'");
        pool.LoadResource(data.PARTICLE, count);
    }

    /// <summary>An object of the pool <paramref name="name"/> under <paramref name="parent"/>, named after its pool; none for an unknown name.</summary>
    public VNParticleObject? Pop(string? name, Transform? parent)
    {
        if (string.IsNullOrEmpty(name) || !m_DicObject.TryGetValue(name, out var pool)) return null;
        if (pool.Pop(parent) is not VNParticleObject obj) return null;
        // The name is how the object finds its way back to this pool.
        obj.CachedSceneObject.Name = name;
        return obj;
    }

    public void Push(VNParticleObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (m_DicObject.TryGetValue(obj.CachedSceneObject.Name, out var pool)) pool.Push(obj);
    }

    public bool HasKey(string? name) => !string.IsNullOrEmpty(name) && m_DicObject.ContainsKey(name);

    public void Clear()
    {
        foreach (var pool in m_DicObject.Values) pool.Clear();
        m_DicObject.Clear();
    }

    public override void DisposeObject()
    {
        Clear();
        base.DisposeObject();
    }
}
