using Engine;
using Engine.UI;

/// <summary>
/// Gives a texture widget of a screen template its picture from a content package when the template comes
/// to life, then removes itself.
/// </summary>
public sealed class BundleTextureInitializer : Behaviour
{
    public const string kTEXTURE_EXTENSION = ".png";

    public UITexture? m_Texture;
    public string m_BundleName = string.Empty;
    public string m_TextureName = string.Empty;
    public string m_TexturePath = string.Empty;

    // Start rather than Awake: a template's builder fills the fields after adding the component.
    protected override void Start()
    {
        var texture = m_Texture ?? GetComponent<UITexture>();
        if (texture != null)
            texture.MainTexture = ResourceManager.Instance.LoadBundle<Texture2D>(m_BundleName, m_TexturePath + m_TextureName, kTEXTURE_EXTENSION);
        SceneObject.Destroy(this);
    }
}
