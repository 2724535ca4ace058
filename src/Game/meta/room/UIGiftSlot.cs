using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// One gift the player holds, in a character's room: picture, quantity, and a greyed look when this character
/// cannot take it. A tap gives it (each gift once per character), shows the favor pop-up, then the gift's story
/// or a thank-you line.
/// </summary>
public sealed class UIGiftSlot : SObject
{
    public const int kMAX_WIDTH = 120;
    public const int kTEXT_GIVE_DUPLICATE = 5013;
    public const int kTEXT_GIVE_INVALID = 5014;
    public const string kNAME_COMMON = "C_";
    public const string kNAME_PERSONAL = "P_";

    public UISprite? m_Sprite;
    public UILabel? m_Label;
    public SceneObject? m_RootOfDisable;
    public int m_CharacterIndex;
    public ItemQtyData? m_Data;

    public void UpdateUI(ItemQtyData data, int characterIndex)
    {
        m_Data = data;
        m_CharacterIndex = characterIndex;
        if (m_Sprite != null)
        {
            if (m_Sprite.Atlas == null) SpriteManager.Instance.UpdateAtlas(m_Sprite, SpriteManager.kITEM_ATLAS_NAME);
            SpriteManager.Instance.UpdateItem(m_Sprite, data.ITEM_CODE, pixelPerfect: m_Sprite.Atlas != null, size: kMAX_WIDTH);
        }
        UpdateQuantity();
        UpdateState();
        CachedSceneObject.Name = GetSlotName(data.ITEM_CODE);
        Show();
    }

    /// <summary>Common gifts ("C_") sort before the ones for a single character ("P_") in a grid sorted by name.</summary>
    public static string GetSlotName(int itemCode)
    {
        var item = TableManager.Instance.GetItemData(itemCode);
        bool common = item != null && item.CHAR_CODE == (int)kCHARACTER.Player;
        return (common ? kNAME_COMMON : kNAME_PERSONAL) + itemCode.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateQuantity()
    {
        if (m_Data == null) return;
        if (m_Data.QTY != 0)
        {
            if (m_Label != null) m_Label.Text = m_Data.QTY.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // The last one is given: the room rebuilds its list without this slot.
        if (GameManager.HasInstance) GameManager.Instance.Notify<UIRoomInfo>(UIRoomInfo.kNOTIFY.Refresh);
    }

    public void UpdateState()
    {
        if (m_Data == null || m_Data.ITEM_CODE == 0) return;
        m_RootOfDisable?.SetActive(GetState() != kGIFT_STATE.Usable);
    }

    public kGIFT_STATE GetState() =>
        m_Data == null || !DataManager.HasInstance ? kGIFT_STATE.InvalidItem : DataManager.Instance.IsUsableGiftItem(m_Data.ITEM_CODE, m_CharacterIndex);

    public bool IsDisabled => m_RootOfDisable != null && m_RootOfDisable.ActiveSelf;

    public void OnTouch()
    {
        var data = m_Data;
        if (data == null || !DataManager.HasInstance) return;
        if (!DataManager.Instance.HasItemQty(data.ITEM_CODE, 1, false))
        {
            RoomLinks.PlayEffect(SoundManager.kSFX.LOCKED);
            return;
        }
        switch (GetState())
        {
            case kGIFT_STATE.InvalidItem: return;
            case kGIFT_STATE.InvalidTarget: RoomLinks.Toast(kTEXT_GIVE_INVALID, local: false); return;
            case kGIFT_STATE.Duplicate: RoomLinks.Toast(kTEXT_GIVE_DUPLICATE, local: false); return;
        }
        RoomLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        int itemCode = data.ITEM_CODE, character = m_CharacterIndex;
        NetworkManager.Instance.ReqSendGift(itemCode, character, () => ResSendGift(data, itemCode, character));
    }

    private void ResSendGift(ItemQtyData data, int itemCode, int character)
    {
        var game = GameManager.Instance;
        game.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateFavor);
        int favor = TableManager.Instance.GetItemData(itemCode)?.FAVOR ?? 0;
        game.Push<UIFavorEffect>(effect =>
        {
            if (effect == null) return;
            RoomLinks.PlayEffect(SoundManager.kSFX.LOVE);
            effect.UpdateUI(character, favor);
            effect.SetDisposeCallback(() => AfterFavor(itemCode));
        }, Constants.kPREFAB_UI_COMMON_FAVOR_EFFECT);
        // The answer replaced the holdings: this slot still shows the record it was made with, if it is still up.
        if (!ReferenceEquals(m_Data, data)) return;
        data.QTY = DataManager.Instance.GetItemQty(itemCode);
        UpdateQuantity();
        UpdateState();
    }

    /// <summary>After the favor pop-up: the gift's own story when it has one, else the character thanks the player.</summary>
    public static void AfterFavor(int itemCode)
    {
        if (StoryManager.HasInstance)
        {
            var story = StoryManager.Instance.GetGiftDirectionData(itemCode);
            if (story != null && StoryManager.Instance.EnterGiftStory(story))
            {
                RoomLinks.HideLobby();
                GameManager.Instance.Hide<UIRoomInfo>();
                return;
            }
        }
        if (GameManager.HasInstance) GameManager.Instance.Notify<UIRoomInfo>(UIRoomInfo.kNOTIFY.SendGift);
    }

    public override void DisposeObject()
    {
        m_Data = null;
        m_CharacterIndex = 0;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIGiftSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
