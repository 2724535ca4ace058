using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// A side episode offered between episodes: its illustration and two buttons, play it together with the
/// character (at its price unless already bought) or stay alone and skip it. Skipping first offers the date
/// packages once in a visit, unless one was bought for this scene.
/// </summary>
public sealed class UISpecialSelector : SLayer
{
    public const int kSELECT_STAY_ALONE = 1511;
    public const int kSELECT_GO_TOGETHER = 1512;
    public const int kSLOT_POOL_COUNT = 2;

    public UIGrid? m_Grid;
    public UITexture? m_TextureOfIllust;
    public UILabel? m_LabelOfTitle;
    /// <summary>The choice button's template, for when the choice screen has not made the shared pool yet.</summary>
    public Template? m_TemplateOfSlot;
    public readonly List<UISelectSlot> m_List = new();
    public DirectionData? m_Data;
    public bool m_IsShowDatePackage;

    public override void Initialization()
    {
        base.Initialization();
        if (m_TemplateOfSlot != null) PoolManager.Instance.Create<UIBaseSelectSlot>(m_TemplateOfSlot, kSLOT_POOL_COUNT);
    }

    public void UpdateUI(DirectionData data)
    {
        m_Data = data;
        m_List.DisposeAll();
        bool bought = IsBought(data);
        var play = new VNSelectData();
        // A price of nothing is free, whatever item it names.
        if (!bought && data.PAY.NEED_QTY > 0)
        {
            play.PAY.NEED_INDEX = data.PAY.NEED_INDEX;
            play.PAY.NEED_QTY = data.PAY.NEED_QTY;
        }
        var playSlot = AddSlot(play, kSELECT_GO_TOGETHER, _ => OnGoTogether());
        if (bought) playSlot?.UpdateSlotType(UISelectSlot.kSLOT_TYPE.Purchased);
        AddSlot(new VNSelectData(), kSELECT_STAY_ALONE, _ => OnStayAlone());
        m_Grid?.Reposition();
        foreach (var slot in m_List) slot.UpdateButtonMotion();

        UpdateIllust(data, bought);
        if (DataManager.HasInstance && DataManager.Instance.IsAblePurchaseDatePackage()) ShowDatePackages();
    }

    private static bool IsBought(DirectionData data) => DataManager.HasInstance && DataManager.Instance.IsPurchaseStory(data.INDEX);

    private UISelectSlot? AddSlot(VNSelectData record, int textCode, Action<UISelectSlot> action)
    {
        var pools = PoolManager.Instance;
        var slot = pools.HasKey<UIBaseSelectSlot>() ? pools.Pop<UIBaseSelectSlot>(m_Grid != null ? m_Grid.Transform : CachedTransform) as UISelectSlot : null;
        if (slot == null)
        {
            SDebug.LogError("UISpecialSelector: no choice button to show");
            return null;
        }
        m_List.Add(slot);
        // Named in order, so a grid that sorts by name keeps play above skip.
        slot.CachedSceneObject.Name = $"Slot{m_List.Count}";
        slot.UpdateSpecialUI(record, RoomLinks.BundleText(textCode), action);
        var button = slot.m_Button ?? slot.GetComponent<UIButton>();
        button?.onClick.Add(slot.OnTouch);
        return slot;
    }

    /// <summary>The reward's gallery picture: the first reward with an item and the first character condition name it.</summary>
    private void UpdateIllust(DirectionData data, bool bought)
    {
        if (data.REWARD.Count == 0) return;
        var reward = data.REWARD.Find(r => r.ITEM_CODE != 0);
        var character = data.IF.Find(c => c.NEED_TYPE == IfData.kTYPE.Character);
        var gallery = reward != null && character != null ? TableManager.Instance.GetGalleryData(character.NEED_INDEX, reward.ITEM_CODE) : null;
        if (gallery == null)
        {
            SDebug.LogWarning($"UISpecialSelector: unit {data.INDEX} has rewards but no gallery picture to show; the template's stays");
            return;
        }
        if (m_LabelOfTitle != null) m_LabelOfTitle.Text = RoomLinks.BundleText(gallery.REPLAY.TITLE_INDEX);
        // Not pixel-perfect: the picture fills the frame the template gives it.
        SpriteManager.Instance.UpdateIllustTexture(m_TextureOfIllust, gallery.REPLAY, bought, pixelPerfect: false);
    }

    public void OnGoTogether()
    {
        var data = m_Data;
        if (data == null) return;
        if (!IsBought(data) && !DataManager.Instance.HasItemQty(data.PAY.NEED_INDEX, data.PAY.NEED_QTY, true)) return;
        NetworkManager.Instance.ReqStartStory(data.INDEX, () =>
        {
            // Started already on the server: the story manager plays it without asking again.
            StoryManager.Instance.EnterStory(data.INDEX, () =>
            {
                RoomLinks.HideLobby();
                // The date-package offer this selector opened must not stay up over the story.
                if (GameManager.HasInstance) GameManager.Instance.Pop<UILobbyPackagePopup>();
                Close();
            });
        });
    }

    public void OnStayAlone()
    {
        var data = m_Data;
        if (data == null) return;
        if (m_IsShowDatePackage || IsAnyDatePackageBought())
        {
            NetworkManager.Instance.ReqSkipStory(data, () =>
            {
                OnEscapeEvent();
                RoomLinks.UpdateLobbyAfterSkip();
            });
            return;
        }
        m_IsShowDatePackage = true;
        ShowDatePackages();
    }

    private static bool IsAnyDatePackageBought() =>
        DataManager.HasInstance && TableManager.Instance.GetShopDatas(ShopData.kTYPE.DatePackage)
            .Exists(p => DataManager.Instance.IsPurchaseDatePackage(p.INDEX));

    private static void ShowDatePackages() => RoomLinks.ShowPackagePopup(TableManager.Instance.GetShopDatas(ShopData.kTYPE.DatePackage));

    public override void OnEscapeEvent()
    {
        RoomLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        Close();
    }

    private void Close()
    {
        if (GameManager.HasInstance) GameManager.Instance.Pop<UISpecialSelector>();
    }

    public override void DisposeObject()
    {
        m_Data = null;
        m_IsShowDatePackage = false;
        m_List.DisposeAll();
        base.DisposeObject();
    }
}
