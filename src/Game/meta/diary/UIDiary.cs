using Engine;
using Engine.UI;

/// <summary>The bundle text codes of one character's diary profile; 0 shows nothing.</summary>
public sealed class DiaryProfileData
{
    public int m_TextOfName;
    public int m_TextOfComment;
    public int m_TextOfAge;
    public int m_TextOfHeight;
    public int m_TextOfProfession;
}

/// <summary>
/// The gallery page of the lobby strip: one tab per dateable character, that character's profile, and the grid of
/// their illustrations. It lives with the lobby and keeps the selected character across visits; it takes no back
/// key and is never the top layer, the lobby is.
/// </summary>
public sealed class UIDiary : SLayer
{
    public enum kNOTIFY
    {
        Refresh = 0,
        RevertTab = 1,
        UpdateIllust = 2,
        UpdateNewIllust = 3,
    }

    /// <summary>The tabs' toggle group; only one tab is on at a time.</summary>
    public const int kTAB_GROUP = 8_404;
    public const int kTAB_POOL_SIZE = 5;
    public const int kSLOT_POOL_SIZE = 6;

    public UIGrid? m_GridOfProfileTab;
    public SceneObject? m_RootOfProfile;
    public UISprite? m_SpriteOfProfile;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfComment;
    public UILabel? m_LabelOfAge;
    public UILabel? m_LabelOfHeight;
    public UILabel? m_LabelOfProfession;
    public int m_DefaultEnableCharacter = (int)kCHARACTER.Char2;
    public UIScrollView? m_ScrollViewOfGallery;
    public UIGrid? m_GirdOfGallery;
    public DiaryProfileData m_Character2Profile = new();
    public DiaryProfileData m_Character3Profile = new();
    public DiaryProfileData m_Character4Profile = new();
    public DiaryProfileData m_Character5Profile = new();
    /// <summary>The hidden character has a diary page too.</summary>
    public DiaryProfileData m_Character6Profile = new();
    public int m_CharacterIndex;
    public readonly List<UIDiaryTab> m_ListOfTab = new();
    public readonly List<UIGallerySlot> m_ListOfGallery = new();

    /// <summary>How many times the gallery was built; the same tab touched twice must not build it again.</summary>
    public int GalleryBuildCount { get; private set; }

    public override void Initialization()
    {
        // No base set-up on purpose: the lobby around the diary owns the back key and the top-layer slot.
        m_Panel ??= GetComponent<UIPanel>();
        Depth = m_Panel?.Depth ?? 0;
        IsEscapeEvent = false;
        IsTopCheckable = false;

        var pool = PoolManager.Instance;
        pool.Create<UIDiaryTab>(Constants.kPREFAB_UI_DIARY_TAB, kTAB_POOL_SIZE);
        pool.Create<UIGallerySlot>(Constants.kPREFAB_UI_DIARY_GALLERY_SLOT, kSLOT_POOL_SIZE);

        foreach (var character in TableManager.Instance.GetCharacterDatas())
        {
            var tab = pool.Pop<UIDiaryTab>(m_GridOfProfileTab?.Transform ?? CachedTransform);
            if (tab == null) break;
            tab.UpdateUI(character.INDEX, character.INDEX == m_DefaultEnableCharacter, OnTouchTab);
            m_ListOfTab.Add(tab);
        }
        m_GridOfProfileTab?.Reposition();
        Refresh();
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.Refresh: Refresh(); break;
            case kNOTIFY.RevertTab: RevertTab(); break;
            case kNOTIFY.UpdateIllust: UpdateGallery(); break;
            case kNOTIFY.UpdateNewIllust: UpdateNewIllust(); break;
        }
    }

    private void OnTouchTab(UIDiaryTab tab)
    {
        DiaryLinks.PlayEffect(SoundManager.kSFX.GALLERY);
        Notify(kNOTIFY.Refresh);
    }

    public UIDiaryTab? GetSelectedTab() => m_ListOfTab.Find(static t => t.IsOn);

    /// <summary>Shows the selected tab's character; nothing when that character is already shown.</summary>
    public void Refresh()
    {
        var tab = GetSelectedTab();
        if (tab == null) return;
        bool hidden = m_RootOfProfile != null && !m_RootOfProfile.ActiveSelf;
        if (tab.m_CharacterIndex == m_CharacterIndex && !hidden) return;
        m_RootOfProfile?.SetActive(true);
        m_CharacterIndex = tab.m_CharacterIndex;
        UpdateProfile();
        UpdateGallery();
    }

    /// <summary>Turns the shown character's tab back on (after another screen moved the toggles).</summary>
    public void RevertTab() => m_ListOfTab.Find(t => t.m_CharacterIndex == m_CharacterIndex)?.SetOn(true);

    public DiaryProfileData? GetProfileData(int character) => character switch
    {
        (int)kCHARACTER.Char2 => m_Character2Profile,
        (int)kCHARACTER.Char3 => m_Character3Profile,
        (int)kCHARACTER.Char4 => m_Character4Profile,
        (int)kCHARACTER.Char5 => m_Character5Profile,
        (int)kCHARACTER.Char6 => m_Character6Profile,
        _ => null,
    };

    public void UpdateProfile()
    {
        if (m_SpriteOfProfile != null)
        {
            var size = m_SpriteOfProfile.Size;
            SpriteManager.Instance.UpdateDiaryThumbnail(m_SpriteOfProfile, m_CharacterIndex);
            // The frame decides the size; the picture only fills it.
            m_SpriteOfProfile.Size = size;
        }
        var profile = GetProfileData(m_CharacterIndex);
        SetText(m_LabelOfName, profile?.m_TextOfName ?? 0);
        SetText(m_LabelOfComment, profile?.m_TextOfComment ?? 0);
        SetText(m_LabelOfAge, profile?.m_TextOfAge ?? 0);
        SetText(m_LabelOfHeight, profile?.m_TextOfHeight ?? 0);
        SetText(m_LabelOfProfession, profile?.m_TextOfProfession ?? 0);
    }

    private static void SetText(UILabel? label, int code)
    {
        if (label != null) label.Text = DiaryLinks.BundleText(code);
    }

    /// <summary>The character's illustrations in diary order; equal orders keep their table order.</summary>
    public static List<GalleryData> GetOrderedGallery(int character)
    {
        // OrderBy is stable.
        return [.. TableManager.Instance.GetGalleryDataOrderable(character).OrderBy(static r => r.DIARY_ORDER)];
    }

    public void UpdateGallery()
    {
        m_ListOfGallery.DisposeAll();
        GalleryBuildCount++;
        var rows = GetOrderedGallery(m_CharacterIndex);
        var parent = m_GirdOfGallery?.Transform ?? CachedTransform;
        for (int i = 0; i < rows.Count; i++)
        {
            var slot = PoolManager.Instance.Pop<UIGallerySlot>(parent);
            if (slot == null) break;
            slot.UpdateUI(rows[i], m_CharacterIndex, i);
            m_ListOfGallery.Add(slot);
        }
        m_GirdOfGallery?.Reposition();
        m_ScrollViewOfGallery?.ResetPosition();
        UpdateRedDots();
    }

    public void UpdateNewIllust()
    {
        foreach (var slot in m_ListOfGallery) slot.UpdateNewMark();
        UpdateRedDots();
    }

    public void UpdateRedDots()
    {
        foreach (var tab in m_ListOfTab) tab.SetRedDot(HasNewIllust(tab.m_CharacterIndex));
    }

    /// <summary>
    /// Whether some illustration of the character is owned and not yet seen: the dot says there is a mark to find
    /// on that tab, so it follows the same rule as the marks.
    /// </summary>
    public static bool HasNewIllust(int character)
    {
        if (!DataManager.HasInstance) return false;
        var data = DataManager.Instance;
        foreach (var row in TableManager.Instance.GetGalleryDataOrderable(character))
            if (data.IsNewIllust(row.ITEM_CODE) && data.IsOwnIllust(row.ITEM_CODE)) return true;
        return false;
    }

    public override void DisposeObject()
    {
        m_ListOfGallery.DisposeAll();
        m_ListOfTab.DisposeAll();
        base.DisposeObject();
    }
}

/// <summary>One character's tab of the diary: its off and on pictures, and a red dot while something is unseen.</summary>
public sealed class UIDiaryTab : SObject
{
    public UIToggle? m_Toggle;
    public UISprite? m_SpriteOfInactive;
    public UISprite? m_SpriteOfActive;
    public SceneObject? m_RedDot;
    public int m_CharacterIndex;

    private Action<UIDiaryTab>? m_OnTouch;

    public bool IsOn => m_Toggle != null && m_Toggle.Value;

    public void UpdateUI(int character, bool isOn, Action<UIDiaryTab> onTouch)
    {
        m_CharacterIndex = character;
        m_OnTouch = onTouch;
        CachedSceneObject.Name = "Tab" + character.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sprites = SpriteManager.Instance;
        foreach (var (sprite, active) in new[] { (m_SpriteOfInactive, false), (m_SpriteOfActive, true) })
        {
            if (sprite == null) continue;
            var size = sprite.Size;
            sprites.UpdateAtlas(sprite, SpriteManager.kDIARY_ATLAS_NAME);
            sprites.UpdateDiaryTab(sprite, character, active);
            sprite.Size = size;
        }
        if (m_Toggle != null)
        {
            m_Toggle.Group = UIDiary.kTAB_GROUP;
            m_Toggle.ActiveWidget = m_SpriteOfActive;
            m_Toggle.onChange.Remove(OnChange);
            m_Toggle.Set(isOn, notify: false);
            m_Toggle.onChange.Add(OnChange);
        }
        SetRedDot(false);
        Show();
    }

    private void OnChange(bool value)
    {
        if (value) m_OnTouch?.Invoke(this);
    }

    public void SetOn(bool value) => m_Toggle?.Set(value);

    public void SetRedDot(bool show) => m_RedDot?.SetActive(show);

    public bool IsRedDot => m_RedDot != null && m_RedDot.ActiveSelf;

    public override void DisposeObject()
    {
        m_OnTouch = null;
        if (m_Toggle != null)
        {
            m_Toggle.onChange.Remove(OnChange);
            m_Toggle.Set(false, notify: false);
        }
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIDiaryTab>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
