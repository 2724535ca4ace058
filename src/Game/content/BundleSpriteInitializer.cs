using Engine;
using Engine.UI;

/// <summary>
/// Gives a sprite widget of a screen template its atlas from a content package when the template comes to
/// life (atlases that ship in packages cannot be named by the template itself), then removes itself.
/// </summary>
public sealed class BundleSpriteInitializer : Behaviour
{
    public const string kATLAS_EXTENSION = ".asset";

    public UISprite? m_Sprite;
    public string m_BundleName = string.Empty;
    public string m_Path = string.Empty;
    public string m_AtlasName = string.Empty;
    public string m_SpriteName = string.Empty;

    // Start rather than Awake: a template's builder fills the fields after adding the component.
    protected override void Start()
    {
        var sprite = m_Sprite ?? GetComponent<UISprite>();
        if (sprite != null)
        {
            sprite.Atlas = ResourceManager.Instance.LoadBundleAtlas(m_BundleName, m_Path + m_AtlasName, kATLAS_EXTENSION);
            sprite.SpriteName = m_SpriteName;
        }
        SceneObject.Destroy(this);
    }
}
