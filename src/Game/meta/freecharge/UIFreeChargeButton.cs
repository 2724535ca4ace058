using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>One offerwall of the free-gems pop-up: a character's face, its title and a tag while its bonus event runs.</summary>
public sealed class UIFreeChargeButton : SObject
{
    public const string kSTRING_CHARACTER_SPRITE_NAME = "freecharging_face_{0}";
    public const int kINT_OFFERWALL_STRING_INDEX = 1014;

    public UISprite? m_SpriteOfCharacter;
    public UILabel? m_LabelOfTitle;
    public SceneObject? m_RootOfEventTag;
    public OfferwallSettingData.kFLAG_OFFERWALL m_Type;

    /// <summary>The faces cycle through characters 2 to 5.</summary>
    public static int GetCharacter(int order) => (order - 1) % 4 + 2;

    public void UpdateUI(OfferwallSettingData.kFLAG_OFFERWALL kind, int order)
    {
        m_Type = kind;
        if (m_LabelOfTitle != null) m_LabelOfTitle.Text = ShopRules.Format(ShopRules.BundleText(kINT_OFFERWALL_STRING_INDEX), order);
        UpdateCharacter(GetCharacter(order));
        m_RootOfEventTag?.SetActive(TableManager.Instance.IsValidOfferwallEvent(kind.ToString()));
        CachedSceneObject.Name = order.ToString("00", CultureInfo.InvariantCulture);
        Show();
    }

    private void UpdateCharacter(int character)
    {
        if (m_SpriteOfCharacter == null) return;
        var name = string.Format(CultureInfo.InvariantCulture, kSTRING_CHARACTER_SPRITE_NAME, character);
        SpriteManager.Instance.UpdateCommon(m_SpriteOfCharacter, name);
        // Content without the offerwall faces still shows the character: her face chip.
        if (m_SpriteOfCharacter.Atlas != null && m_SpriteOfCharacter.Atlas.GetSprite(name) == null)
            SpriteManager.Instance.UpdateFaceChip(m_SpriteOfCharacter, character);
    }

    public void OnTouchOfferwall()
    {
        ShopRules.PlayEffect(SoundManager.kSFX.PURCHASE);
        // The offerwall claims its signed vouchers with the server itself; the amount it reports is credited already.
        OfferwallManager.Instance.ShowOfferwall(m_Type, credited =>
        {
            if (credited > 0) ShopRules.PlayEffect(SoundManager.kSFX.REWARD);
        });
    }

    public override void DisposeObject()
    {
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIFreeChargeButton>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
