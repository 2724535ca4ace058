using Engine;
using Engine.UI;

/// <summary>
/// The pop-up of one time-limited offer: the date packages (while a special date is next) or the level packages
/// (with the offer window's countdown). Each slot shows the row at its order and buys it through the store.
/// </summary>
public sealed class UILobbyPackagePopup : SLayer
{
    public enum kNOTIFY { UpdateSlot = 0, UpdatePrice = 1, ChangePurchase = 2 }

    public UISprite? m_SpriteOfDatePackageTitle;
    public SceneObject? m_RootOfDatePackage;
    public List<UIDatePackageSlot> m_ListOfDateSlot = new();
    public UISprite? m_SpriteOfLevelPackageTitle;
    public SceneObject? m_RootOfLevelPackage;
    public List<UILevelPackageSlot> m_ListOfLevelSlot = new();
    public UILabel? m_LabelOfTimer;
    public long m_RemainTime;
    /// <summary>The offer shown; goods (no offer) until filled.</summary>
    public ShopData.kTYPE m_Type = ShopData.kTYPE.Goods;
    public bool m_IsPurchased;

    /// <summary>Pushes the pop-up filled for <paramref name="type"/>; <paramref name="onClosed"/> runs when it goes.</summary>
    public static UILobbyPackagePopup? Open(ShopData.kTYPE type, Action? onClosed)
    {
        if (!GameManager.HasInstance) return null;
        var popup = GameManager.Instance.Push<UILobbyPackagePopup>(Constants.kPREFAB_UI_LOBBY_PACKAGE_POPUP, onClosed);
        popup?.UpdateUI(type);
        return popup;
    }

    public override void Initialization()
    {
        base.Initialization();
        GameManager.Instance.Notify<UITopBar>(UITopBar.kNOTIFY.UnActiveMenuButton);
        ShopRules.PlayEffect(SoundManager.kSFX.SHOP);
        m_IsPurchased = false;
    }

    public bool IsPurchasePopup() => m_IsPurchased;

    public void UpdateUI(ShopData.kTYPE type)
    {
        m_Type = type;
        m_RootOfDatePackage?.SetActive(false);
        m_RootOfLevelPackage?.SetActive(false);
        switch (type)
        {
            case ShopData.kTYPE.LevelPackage:
                for (int i = 0; i < m_ListOfLevelSlot.Count; i++) m_ListOfLevelSlot[i].UpdateUI(i + 1);
                m_RootOfLevelPackage?.SetActive(true);
                SpriteManager.Instance.UpdatePackagePopupTitle(m_SpriteOfLevelPackageTitle, type);
                UpdateTimer(true);
                break;
            case ShopData.kTYPE.DatePackage:
                for (int i = 0; i < m_ListOfDateSlot.Count; i++) m_ListOfDateSlot[i].UpdateUI(i + 1);
                m_RootOfDatePackage?.SetActive(true);
                SpriteManager.Instance.UpdatePackagePopupTitle(m_SpriteOfDatePackageTitle, type);
                break;
            default:
                SDebug.LogError($"UILobbyPackagePopup: {type} is not a package pop-up");
                break;
        }
    }

    /// <summary>The slots of the shown type.</summary>
    public IEnumerable<UIPackageSlot> Slots => m_Type switch
    {
        ShopData.kTYPE.LevelPackage => m_ListOfLevelSlot,
        ShopData.kTYPE.DatePackage => m_ListOfDateSlot,
        _ => [],
    };

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        if (notify == kNOTIFY.ChangePurchase)
        {
            m_IsPurchased = true;
            return;
        }
        if (m_Type is not (ShopData.kTYPE.LevelPackage or ShopData.kTYPE.DatePackage))
        {
            SDebug.LogError($"UILobbyPackagePopup: {notify} for a pop-up showing {m_Type}");
            return;
        }
        foreach (var slot in Slots)
        {
            if (notify == kNOTIFY.UpdateSlot) slot.UpdateState();
            else slot.UpdatePrice();
        }
    }

    protected override void Update()
    {
        if (m_Type == ShopData.kTYPE.LevelPackage) UpdateTimer(false);
    }

    /// <summary>Reads the window's end again; the label is written when the whole seconds change (or when asked).</summary>
    private void UpdateTimer(bool force)
    {
        long before = m_RemainTime;
        m_RemainTime = ShopRules.LevelPackageRemainSeconds();
        if (!force && m_RemainTime == before) return;
        if (m_LabelOfTimer != null) m_LabelOfTimer.Text = ShopRules.FormatTimer(m_RemainTime);
        // The window closing turns every slot that was for sale; once is enough.
        if (m_RemainTime <= 0 && before > 0)
            foreach (var slot in m_ListOfLevelSlot) slot.UpdateState();
    }

    public override void OnEscapeEvent()
    {
        ShopRules.PlayEffect(SoundManager.kSFX.CANCEL);
        GameManager.Instance.Pop<UILobbyPackagePopup>();
    }

    public override void DisposeObject()
    {
        if (GameManager.HasInstance && GameManager.Instance.GetObject<UILobby>() is { IsActiveAndEnabled: true })
            GameManager.Instance.Notify<UITopBar>(UITopBar.kNOTIFY.ActiveMenuButton);
        foreach (var slot in m_ListOfDateSlot) slot.DisposeObject();
        foreach (var slot in m_ListOfLevelSlot) slot.DisposeObject();
        base.DisposeObject();
    }
}
