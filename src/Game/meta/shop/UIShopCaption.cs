using Engine;
using Engine.UI;

/// <summary>
/// A fixed caption of the shop's screens, by text code: read each time it shows, because the texts arrive with the
/// content after the screens' templates are registered, and the language may change.
/// </summary>
public sealed class UIShopCaption : Behaviour
{
    public int m_Code;
    public bool m_IsLocal;

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var label = GetComponent<UILabel>();
        if (label == null || m_Code == 0) return;
        label.Text = m_IsLocal ? ShopRules.LocalText(m_Code) : ShopRules.BundleText(m_Code);
    }
}
