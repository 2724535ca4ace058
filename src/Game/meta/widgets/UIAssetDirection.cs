using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The little marker that rises from a top-bar counter when the holdings change: the item's icon and the change
/// (a loss with its minus sign, a gain without a plus). Its animation hands it back to the pool when it ends.
/// </summary>
public sealed class UIAssetDirection : SObject
{
    public const int kICON_SIZE = 40;

    public UISprite? m_SpriteOfItem;
    public UILabel? m_LabelOfQty;
    public Engine.Animation? m_Animation;

    public void UpdateUI(int itemCode, int qty)
    {
        SpriteManager.Instance.UpdateItem(m_SpriteOfItem, itemCode, pixelPerfect: true, size: kICON_SIZE);
        if (m_LabelOfQty != null) m_LabelOfQty.Text = qty.ToString(CultureInfo.InvariantCulture);
        Show();
        if (m_Animation != null)
        {
            m_Animation.Stop();
            m_Animation.Play();
        }
    }

    /// <summary>The end-of-animation hook of the template.</summary>
    public void OnEndAnimation() => DisposeObject();

    public override void DisposeObject()
    {
        m_Animation?.Stop();
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIAssetDirection>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
