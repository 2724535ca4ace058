using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// A character's room: the character standing with a talk box, and the player's gifts to give. Pushed for one
/// visit from the room page; the back key leaves it.
/// </summary>
public sealed class UIRoomInfo : SLayer
{
    public enum kNOTIFY { Refresh = 0, SendGift = 1 }

    public const int kCHARACTER_DEPTH = 50;
    public const int kGIFT_POOL_COUNT = 8;

    public Transform? m_TransOfCharacter;
    public UIScrollView? m_ScrollView;
    public UIGrid? m_Grid;
    public SceneObject? m_RootOfEmptyLabel;
    public UILabel? m_LabelOfTalk;
    /// <summary>Builds the character picture when the story's stage has not made its pool yet.</summary>
    public Template? m_TemplateOfCharacter;
    public readonly List<UIGiftSlot> m_List = new();
    public CharacterData? m_Data;
    public UIBaseCharacterSlot? m_Character;

    /// <summary>Picks the room lines; tests give it a seed.</summary>
    public static Random s_Random = new();

    public override void Initialization()
    {
        base.Initialization();
        PoolManager.Instance.Create<UIGiftSlot>(Constants.kPREFAB_UI_ROOM_GIFT_SLOT, kGIFT_POOL_COUNT);
    }

    public void UpdateUI(CharacterData data)
    {
        m_Data = data;
        UpdateGiftList();
        UpdateCharacter();
        UpdateTalkBox(false);
    }

    public void UpdateGiftList()
    {
        m_List.DisposeAll();
        if (m_Data == null) return;
        var parent = m_Grid != null ? m_Grid.Transform : CachedTransform;
        var items = DataManager.HasInstance ? DataManager.Instance.GetUserItems(ItemData.kTYPE.Gift) : new List<ItemQtyData>();
        foreach (var item in items)
        {
            if (item.QTY == 0) continue;
            var slot = PoolManager.Instance.Pop<UIGiftSlot>(parent);
            if (slot == null) break;
            m_List.Add(slot);
            slot.UpdateUI(item, m_Data.INDEX);
        }
        m_RootOfEmptyLabel?.SetActive(m_List.Count == 0);
        m_ScrollView?.ResetPosition();
        m_Grid?.Reposition();
    }

    private void UpdateCharacter()
    {
        m_Character?.DisposeObject();
        m_Character = null;
        if (m_Data == null) return;
        m_Character = CharacterStand.Show(m_TemplateOfCharacter, m_TransOfCharacter ?? CachedTransform,
            new VNCharacterData { CODE = m_Data.INDEX, MOUTH = true }, kCHARACTER_DEPTH, "UIRoomInfo");
    }

    /// <summary>An everyday line, or after a gift a thank-you line (rows with a gift line only).</summary>
    public void UpdateTalkBox(bool isGift)
    {
        if (m_Data == null || m_LabelOfTalk == null) return;
        var code = PickLine(m_Data.MAP_SCRIPT, isGift, s_Random);
        if (code == 0)
        {
            SDebug.LogWarning($"UIRoomInfo: character {m_Data.INDEX} has no {(isGift ? "thank-you" : "room")} line");
            return;
        }
        m_LabelOfTalk.Text = RoomLinks.BundleText(code);
    }

    /// <summary>The text code of a uniformly random row's line; 0 when there is none to pick.</summary>
    public static int PickLine(IReadOnlyList<MapScriptData> rows, bool isGift, Random random)
    {
        var candidates = isGift ? rows.Where(r => r.GIFT != 0).ToList() : rows.ToList();
        if (candidates.Count == 0) return 0;
        var row = candidates[random.Next(candidates.Count)];
        return isGift ? row.GIFT : row.BASIC;
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.Refresh: UpdateGiftList(); break;
            case kNOTIFY.SendGift: UpdateTalkBox(true); break;
        }
    }

    public override void OnEscapeEvent()
    {
        RoomLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        GameManager.Instance.Pop<UIRoomInfo>();
    }

    public override void DisposeObject()
    {
        m_Data = null;
        m_Character?.DisposeObject();
        m_Character = null;
        m_List.DisposeAll();
        base.DisposeObject();
    }
}
