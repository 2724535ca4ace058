using Engine;
using Engine.UI;

/// <summary>
/// One illustration of the diary's grid: its open or closed picture, title and line, and a "new" mark while an
/// owned one has not been looked at. An owned one opens full screen; a locked one only says so.
/// </summary>
public sealed class UIGallerySlot : SObject
{
    public const int kTEXT_LOCKED_TOAST = 5007;
    public const string kSPRITE_ICON_NEW = "icon_new";
    public const float kFADE_DURATION = 0.75f;

    /// <summary>A whole picture from the illustration package, fitted into the frame the template gives it.</summary>
    public UITexture? m_SpriteOfIllust;
    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfExplanation;
    public UISprite? m_SpriteOfNew;
    public GalleryData? m_GalleryData;
    public int m_OrderIndex;
    public int m_CharacterIndex;
    public bool m_IsObtain;

    private FrameSize m_Frame;

    public bool IsNewMarkShown => m_SpriteOfNew != null && m_SpriteOfNew.SceneObject.ActiveSelf;

    public void UpdateUI(GalleryData row, int character, int orderIndex)
    {
        m_GalleryData = row;
        m_CharacterIndex = character;
        m_OrderIndex = orderIndex;
        m_IsObtain = DataManager.HasInstance && DataManager.Instance.IsOwnIllust(row.ITEM_CODE);
        CachedSceneObject.Name = "Gallery" + orderIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdatePicture();
        if (m_LabelOfTitle != null) m_LabelOfTitle.Text = DiaryLinks.BundleText(row.REPLAY.TITLE_INDEX);
        if (m_LabelOfExplanation != null) m_LabelOfExplanation.Text = DiaryLinks.BundleText(row.REPLAY.EXPLANATION_INDEX);
        UpdateNewMark();
        Show();
    }

    private void UpdatePicture()
    {
        if (m_SpriteOfIllust == null || m_GalleryData == null) return;
        if (m_Frame.IsEmpty) m_Frame = new FrameSize(m_SpriteOfIllust.Width, m_SpriteOfIllust.Height);
        SpriteManager.Instance.UpdateIllustTexture(m_SpriteOfIllust, m_GalleryData.REPLAY, m_IsObtain, pixelPerfect: true);
        // Sized to the picture, then shrunk into the frame so any art size keeps the grid's cells.
        var fitted = UtilManager.Instance.FixedToMaxSize(m_Frame.Width, m_Frame.Height, m_SpriteOfIllust.Width, m_SpriteOfIllust.Height);
        if (m_SpriteOfIllust.MainTexture == null) fitted = new System.Numerics.Vector2(m_Frame.Width, m_Frame.Height);
        m_SpriteOfIllust.Size = fitted;
    }

    /// <summary>The mark shows for an owned illustration that is still in the unseen list.</summary>
    public void UpdateNewMark()
    {
        if (m_SpriteOfNew == null || m_GalleryData == null) return;
        bool show = m_IsObtain && DataManager.HasInstance && DataManager.Instance.IsNewIllust(m_GalleryData.ITEM_CODE);
        m_SpriteOfNew.SceneObject.SetActive(show);
        if (!show) return;
        if (string.IsNullOrEmpty(m_SpriteOfNew.SpriteName)) SpriteManager.Instance.UpdateCommon(m_SpriteOfNew, kSPRITE_ICON_NEW);
        else if (m_SpriteOfNew.Atlas == null) SpriteManager.Instance.UpdateAtlas(m_SpriteOfNew, SpriteManager.kCOMMON_ATLAST_NAME);
    }

    public void OnTouch()
    {
        if (m_GalleryData == null) return;
        if (!m_IsObtain)
        {
            DiaryLinks.PlayEffect(SoundManager.kSFX.LOCKED);
            DiaryLinks.Toast(kTEXT_LOCKED_TOAST);
            return;
        }
        var game = GameManager.Instance;
        // One viewer at a time: a second tap while the fade runs would stack a second fade on the first.
        if (game.HasKey<UIDiaryIllust>()) return;
        int itemCode = m_GalleryData.ITEM_CODE;
        if (DataManager.Instance.IsNewIllust(itemCode))
            NetworkManager.Instance.ReqCheckIllust(itemCode, static () => GameManager.Instance.Notify<UIDiary>(UIDiary.kNOTIFY.UpdateNewIllust));
        DiaryLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        var viewer = game.Push<UIDiaryIllust>(Constants.kPREFAB_UI_DIARY_ILLUST);
        if (viewer == null) return;
        viewer.UpdateUI(m_GalleryData.REPLAY);
        DiaryLinks.Fade(kFADE_DURATION, () =>
        {
            if (!viewer.IsDestroyed) viewer.Show();
        });
    }

    public override void DisposeObject()
    {
        m_GalleryData = null;
        m_IsObtain = false;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIGallerySlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }

    /// <summary>The frame the template laid out for the picture.</summary>
    private readonly record struct FrameSize(int Width, int Height)
    {
        public bool IsEmpty => Width == 0 && Height == 0;
    }
}
