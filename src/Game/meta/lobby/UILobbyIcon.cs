using Engine.UI;

/// <summary>
/// A picture of the shared interface atlas, named in the screen template and looked up when it first shows (the
/// atlas comes with the content packages, after the templates are registered).
/// </summary>
public sealed class UILobbyIcon : SObject
{
    public string m_SpriteName = string.Empty;

    protected override void Start()
    {
        var sprite = GetComponent<UISprite>();
        if (sprite == null || m_SpriteName.Length == 0) return;
        SpriteManager.Instance.UpdateCommon(sprite, m_SpriteName);
    }

    public override void DisposeObject() { }
}
