namespace Brindle;

/// <summary>
/// A particle effect that comes with one background picture; set in the background layer's template.
/// Our templates are built by path, so the particle object is named by its template path.
/// </summary>
public sealed class VNBackgroundParticleData
{
    public string IMAGE_NAME = string.Empty;
    /// <summary>Template path of the particle object (see Engine.Templates).</summary>
    public string PARTICLE = string.Empty;
}
