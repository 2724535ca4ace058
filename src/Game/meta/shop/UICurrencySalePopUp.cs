using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Walks the running sale events once per run of the game, one page each: a shop sale leads into the shop (and
/// the walk resumes after it), an offerwall event opens the offerwall. The back key moves on to the next event.
/// </summary>
public sealed class UICurrencySalePopUp : SLayer
{
    public const int kTEXT_EVENT_TIME = 1624;
    public const string kFORMAT_EVENT_TIME = "{0} {1}.{2} ~ {3}.{4}";

    /// <summary>False at the start of the run; true once the walk has finished.</summary>
    public static bool kIS_SHOW;

    /// <summary>Where the next pop-up starts (after the shop a sale led into).</summary>
    private static int s_StartIndex;

    public UILabel? m_LabelTitle;
    public UILabel? m_LabelSub;
    public UISprite? m_Sprite;
    public UILabel? m_LabelOfEventTime;
    public UILabel? m_LabelOfButton;
    public SceneObject? m_RootOfConfirmButton;
    public Vector3 m_PosOfButtonDefault;
    public Vector3 m_PosOfButtonNoShowTimer;
    public IReadOnlyList<CurrencySaleData> m_ListOfCurrencySaleData = [];
    public CurrencySaleData? m_CurrencySaleData;
    public int m_Index;

    private bool m_IsExit;
    private bool m_IsPopped;
    private bool m_IsInitializing;

    public static bool IsShown() => kIS_SHOW;

    public bool IsExit => m_IsExit;

    public override void Initialization()
    {
        base.Initialization();
        m_IsInitializing = true;
        try { Begin(); }
        finally { m_IsInitializing = false; }
    }

    private void Begin()
    {
        int start = s_StartIndex;
        s_StartIndex = 0;
        m_ListOfCurrencySaleData = TableManager.Instance.GetCurrencySaleData();
        if (kIS_SHOW || m_ListOfCurrencySaleData.Count == 0)
        {
            Exit();
            return;
        }
        MoveTo(start);
    }

    /// <summary>Shows row <paramref name="index"/>, or the first running event after it; past the end the walk ends.</summary>
    public void MoveTo(int index)
    {
        for (int i = index; i < m_ListOfCurrencySaleData.Count; i++)
        {
            var row = m_ListOfCurrencySaleData[i];
            if (row == null || !TableManager.Instance.IsValidEvent(row)) continue;
            m_Index = i;
            ShowEvent(row);
            return;
        }
        m_Index = m_ListOfCurrencySaleData.Count;
        Exit();
    }

    private void ShowEvent(CurrencySaleData row)
    {
        m_CurrencySaleData = row;
        if (m_LabelTitle != null) m_LabelTitle.Text = ShopRules.BundleText(row.POPUP_SCRIPT.TITLE);
        if (m_LabelSub != null) m_LabelSub.Text = ShopRules.BundleText(row.POPUP_SCRIPT.SUB);
        if (m_LabelOfEventTime != null)
        {
            m_LabelOfEventTime.SceneObject.SetActive(row.TIMER);
            m_LabelOfEventTime.Text = GetEventTime(row.UNIXTIME, ShopRules.BundleText(kTEXT_EVENT_TIME));
        }
        if (m_Sprite != null)
        {
            SpriteManager.Instance.UpdateAtlas(m_Sprite, SpriteManager.GetLocalizedShopAtlasName());
            m_Sprite.SpriteName = row.IMAGE_NAME;
        }
        if (m_LabelOfButton != null) m_LabelOfButton.Text = ShopRules.BundleText(row.BUTTON_TEXT);
        if (m_RootOfConfirmButton != null)
            m_RootOfConfirmButton.Transform.LocalPosition = row.TIMER ? m_PosOfButtonDefault : m_PosOfButtonNoShowTimer;
    }

    /// <summary>"caption MM.DD ~ MM.DD" of the period's ends as calendar dates in GMT.</summary>
    public static string GetEventTime(UnixTimeData period, string caption)
    {
        var start = period.STDT.ParseToGMTTime();
        var end = period.EDDT.ParseToGMTTime();
        return ShopRules.Format(kFORMAT_EVENT_TIME, caption, ShopRules.TwoDigits(start.Month), ShopRules.TwoDigits(start.Day),
            ShopRules.TwoDigits(end.Month), ShopRules.TwoDigits(end.Day));
    }

    public void OnTouchConfirm()
    {
        var row = m_CurrencySaleData;
        if (row == null || m_IsExit) return;
        switch (row.ACTION.TYPE)
        {
            case CurrencyActionData.kTYPE.SHOP:
                OpenShop();
                break;
            case CurrencyActionData.kTYPE.OFFERWALL when row.ACTION.VALUE == TapjoyManager.kNAME:
                EventManager.Instance.OfferwallEvent(EventManager.kOFFERWALL_NAME.Offerwall_Tapjoy);
                // The offerwall sends its signed vouchers to the server itself; what it reports is already credited.
                OfferwallManager.Instance.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, credited =>
                {
                    if (credited > 0) ShopRules.PlayEffect(SoundManager.kSFX.REWARD);
                });
                break;
            default:
                MoveTo(m_Index + 1);
                break;
        }
    }

    private void OpenShop()
    {
        int resume = m_Index + 1;
        var game = GameManager.Instance;
        var shop = game.Push<UIShop>(Constants.kPREFAB_UI_SHOP, () =>
        {
            // The walk goes on after the shop, unless it was finished meanwhile.
            if (kIS_SHOW || !GameManager.HasInstance) return;
            s_StartIndex = resume;
            GameManager.Instance.Push<UICurrencySalePopUp>(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP);
        });
        if (shop == null) return;
        m_IsPopped = true;
        game.Pop(this);
        shop.Notify(UIShop.kNOTIFY.ShowPackage);
    }

    public override void OnEscapeEvent() => MoveTo(m_Index + 1);

    private void Exit()
    {
        kIS_SHOW = true;
        m_IsExit = true;
        // The walk may end while the pop-up is still being pushed; it leaves on the next frame then.
        if (m_IsInitializing || m_IsPopped || !GameManager.HasInstance) return;
        m_IsPopped = true;
        GameManager.Instance.Pop(this);
    }

    protected override void Update()
    {
        if (!m_IsExit || m_IsPopped) return;
        m_IsPopped = true;
        GameManager.Instance.Pop(this);
    }
}
