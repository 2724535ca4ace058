namespace Brindle;

/// <summary>A pooled particle effect shown over a background picture.</summary>
public class VNParticleObject : SObject
{
    public override void DisposeObject()
    {
        if (VNParticleManager.HasInstance) VNParticleManager.Instance.Push(this);
        else if (!IsDestroyed) Engine.SceneObject.Destroy(CachedSceneObject);
    }
}
