using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>One reward of a mail in the mail pop-up: the item's picture and amount, greyed once claimed.</summary>
public sealed class UIMailRewardSlot : SObject
{
    /// <summary>The widest an item picture is drawn, before the template's scale of the picture's holder.</summary>
    public const int kMAX_CELL_SIZE = 50;

    public UISprite? m_SpriteOfIcon;
    public UILabel? m_LabelOfQTY;
    public SceneObject? m_RootOfDisable;
    public ItemQtyData? m_Data;

    public void UpdateUI(ItemQtyData data, bool isDisable)
    {
        m_Data = data;
        if (m_SpriteOfIcon != null)
        {
            // Without the item atlas (not loaded yet) the slot keeps its template size instead of shrinking to nothing.
            if (m_SpriteOfIcon.Atlas == null) SpriteManager.Instance.UpdateAtlas(m_SpriteOfIcon, SpriteManager.kITEM_ATLAS_NAME);
            SpriteManager.Instance.UpdateItem(m_SpriteOfIcon, data.ITEM_CODE, pixelPerfect: m_SpriteOfIcon.Atlas != null, size: kMAX_CELL_SIZE);
        }
        if (m_LabelOfQTY != null) m_LabelOfQTY.Text = GetQuantityText(data.QTY);
        UpdateDisable(isDisable);
        Show();
    }

    public static string GetQuantityText(int qty) => "x" + qty.ToString("N0", CultureInfo.InvariantCulture);

    public ItemQtyData? GetData() => m_Data;

    public void UpdateDisable(bool isDisable) => m_RootOfDisable?.SetActive(isDisable);

    public bool IsDisabled => m_RootOfDisable != null && m_RootOfDisable.ActiveSelf;

    public override void DisposeObject()
    {
        m_Data = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIMailRewardSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
