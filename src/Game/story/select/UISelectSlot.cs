/*
 * Runs one choice button from its record to the finished pick. UpdateUI stores the record, and
 * GetSlotType and UpdateSlotType turn it into a kind that decides both the look and what OnTouch
 * does. A tap then goes through Buy, Watch or RewardOrGo, and those that succeed end in Go, which
 * hands the slot to the owning UISelect. Purchase, advertisement and reward answers arrive later
 * through callbacks, so each compares the record it started with against m_Data and drops the pick
 * if the slot has since been given another one.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// One button of the game's choice: free, paid (gems or another item, with its price), unlocked by an
/// advertisement, already bought, or one of the special selector's object buttons. A tap buys, watches or asks
/// for the rewards as the kind needs, then hands the pick to the choice layer.
/// </summary>
public class UISelectSlot : UIBaseSelectSlot
{
    /// <summary>
    /// GetSlotType never returns NeedObject or PurcaseObject; a caller sets those through
    /// UpdateSlotType.
    /// </summary>
    public enum kSLOT_TYPE { Unknown = 0, Normal = 1, Purchased = 2, NeedPurchase = 3, NeedAd = 4, NeedObject = 5, PurcaseObject = 6 }

    public const int kTEXT_HAVE_ITEM = 1515;
    public const int kTEXT_NOT_HAVE_ITEM = 1516;
    public const int kTEXT_USE_ITEM = 1518;
    /// <summary>
    /// The longest side allowed for an icon, passed to SetSprite as a size and not as a factor.
    /// </summary>
    public const int kOBJECT_ICON_MAX_SCALE = 90;
    public const string kSPRITE_PAY_BG = "select_pay";
    public const string kSPRITE_AD_DEFAULT = "ad";

    // Parts of the template beyond the engine's label and price group.
    public UISprite? m_SpriteOfPayBG;
    public SceneObject? m_RootOfPaid;
    public SceneObject? m_RootOfHint;
    public UISprite? m_SpriteOfHintFace;
    public string m_HintFacePrefix = "select_face_";
    public SceneObject? m_RootOfAd;
    public UISprite? m_SpriteOfAdIcon;
    public SceneObject? m_RootOfObject;
    public UISprite? m_SpriteOfObjectIcon;
    public SceneObject? m_RootOfObjectState;
    public UILabel? m_LabelOfObjectState;
    public SceneObject? m_RootOfIllustNotifier;

    // Label colours of the three looks.
    public Color m_ColorOfDefaultLabel = Color.FromBytes(34, 42, 82);
    public Color m_ColorOfPaidLabel = Color.FromBytes(150, 96, 20);
    public Color m_ColorOfAdLabel = Color.FromBytes(200, 70, 110);

    /// <summary>
    /// OnTouch branches on this, so change it through UpdateSlotType to keep look and behaviour in
    /// step.
    /// </summary>
    public kSLOT_TYPE m_SlotType = kSLOT_TYPE.Unknown;
    /// <summary>Set by the special selector: when present a tap runs only this.</summary>
    public Action<UISelectSlot>? m_ActionOfSpecialTouch;

    /// <summary>The icon picture names last applied, kept so the look can be checked without drawing.</summary>
    public string m_NameOfPayIcon = string.Empty;
    public string m_NameOfAdIcon = string.Empty;
    public string m_NameOfHintFace = string.Empty;

    /// <summary>
    /// True from the start of an advertisement until its answer; OnTouch ignores taps meanwhile.
    /// </summary>
    private bool m_IsBusy;

    /// <summary>
    /// Null when the owner is another kind of layer; Go checks for that.
    /// </summary>
    private UISelect? Select => m_Owner as UISelect;
    private SelectServices Services => UISelect.Services;

    public override void UpdateUI(VNSelectData data) => UpdateUI(data, Services.GetText(data.BUTTON_INDEX));

    /// <summary>
    /// The record must be stored before UpdateSlotType runs, because that method reads the price
    /// from m_Data.
    /// </summary>
    protected void UpdateUI(VNSelectData data, string text)
    {
        m_Data = data;
        m_IsBusy = false;
        Show();
        if (m_LabelOfText != null) m_LabelOfText.Text = text ?? string.Empty;
        UpdateSlotType(GetSlotType(data));
    }

    /// <summary>
    /// UpdateUI leaves the special action alone, so it stays in force until this is called again or
    /// DisposeObject clears it.
    /// </summary>
    public void UpdateSpecialUI(VNSelectData data, string text, Action<UISelectSlot>? action)
    {
        UpdateUI(data, text);
        m_ActionOfSpecialTouch = action;
    }

    /// <summary>A story button's kind from its record and what the player already bought.</summary>
    public static kSLOT_TYPE GetSlotType(VNSelectData data)
    {
        // The order of the tests sets the priority: bought beats advertisement, which beats price.
        // A record with AD set and NEED_INDEX 5 is therefore NeedAd, and the 5 merely chooses its
        // icon.
        if (data == null) return kSLOT_TYPE.Unknown;
        if (UISelect.Services.IsPurchaseSelect(data.SELECT_INDEX)) return kSLOT_TYPE.Purchased;
        if (data.AD) return kSLOT_TYPE.NeedAd;
        if (data.PAY.NEED_INDEX != 0 || data.PAY.NEED_QTY != 0) return kSLOT_TYPE.NeedPurchase;
        return kSLOT_TYPE.Normal;
    }

    /// <summary>
    /// Switches the optional groups off first, then lets the case turn on its own, so a slot can
    /// change kind in place, as Buy does. Unknown and Normal have no case and keep the plain look.
    /// </summary>
    public void UpdateSlotType(kSLOT_TYPE type)
    {
        m_SlotType = type;
        m_RootOfHint?.SetActive(false);
        m_SpriteOfHintFace?.SceneObject.SetActive(false);
        m_RootOfAd?.SetActive(false);
        m_RootOfPay?.SetActive(false);
        m_RootOfPaid?.SetActive(false);
        m_RootOfObject?.SetActive(false);
        SetLabelColor(m_ColorOfDefaultLabel);
        // An empty price stands in when no record is set, so the cases below need no null checks.
        var pay = m_Data?.PAY ?? new VNSelectPayData();
        switch (type)
        {
            case kSLOT_TYPE.Purchased:
                SetLabelColor(m_ColorOfPaidLabel);
                m_RootOfPaid?.SetActive(true);
                break;
            case kSLOT_TYPE.NeedPurchase:
                SetLabelColor(m_ColorOfPaidLabel);
                m_RootOfPay?.SetActive(true);
                bool gems = pay.NEED_INDEX == Constants.kITEM_CASH;
                // Gems use a fixed picture on the background sprite; another item puts its own
                // icon on the price sprite.
                m_NameOfPayIcon = gems ? kSPRITE_PAY_BG : GetItemIconName(pay.NEED_INDEX);
                SetSprite(gems ? m_SpriteOfPayBG : m_SpriteOfPayIcon, m_NameOfPayIcon);
                if (m_LabelOfPay != null) m_LabelOfPay.Text = pay.NEED_QTY.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case kSLOT_TYPE.NeedAd:
                SetLabelColor(m_ColorOfAdLabel);
                m_RootOfAd?.SetActive(true);
                m_NameOfAdIcon = pay.NEED_INDEX == 0 ? kSPRITE_AD_DEFAULT : GetItemIconName(pay.NEED_INDEX);
                // Size 0 turns the shrinking off for the default picture, while item icons are
                // held to the cap.
                SetSprite(m_SpriteOfAdIcon, m_NameOfAdIcon, pay.NEED_INDEX == 0 ? 0 : kOBJECT_ICON_MAX_SCALE);
                break;
            case kSLOT_TYPE.NeedObject:
            case kSLOT_TYPE.PurcaseObject:
                bool owned = type == kSLOT_TYPE.PurcaseObject;
                m_RootOfObject?.SetActive(true);
                SetSprite(m_SpriteOfObjectIcon, GetItemIconName(pay.NEED_INDEX), kOBJECT_ICON_MAX_SCALE);
                m_RootOfObjectState?.SetActive(owned);
                if (m_LabelOfObjectState != null) m_LabelOfObjectState.Text = LocalText(owned ? kTEXT_HAVE_ITEM : kTEXT_NOT_HAVE_ITEM);
                // Replaces the choice's own text; UpdateUI has to run again to bring it back.
                if (owned && m_LabelOfText != null) m_LabelOfText.Text = LocalText(kTEXT_USE_ITEM);
                break;
        }
    }

    /// <summary>Shows the face of the character this button pleases (its first reward's item code).</summary>
    public void ShowHint()
    {
        // A slot with no record or no rewards shows nothing and keeps its earlier state.
        var reward = m_Data?.REWARD.FirstOrDefault();
        if (reward == null) return;
        m_NameOfHintFace = m_HintFacePrefix + reward.ITEM_CODE.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_RootOfHint?.SetActive(true);
        m_SpriteOfHintFace?.SceneObject.SetActive(true);
        SetSprite(m_SpriteOfHintFace, m_NameOfHintFace);
    }

    /// <summary>
    /// The stored name doubles as the flag: ShowHint fills it and DisposeObject empties it.
    /// </summary>
    public bool IsHintShown => m_NameOfHintFace.Length > 0;

    /// <summary>The press motion rests where the layout put the button.</summary>
    public void UpdateButtonMotion() => m_Button?.GetComponent<ButtonMotion>()?.UpdateStartPos();

    /// <summary>
    /// UISelect.OnSelect also comes here, so a countdown that runs out takes the same path as a
    /// tap, purchase included.
    /// </summary>
    public override void OnTouch()
    {
        var data = m_Data;
        if (data == null || m_IsBusy) return;
        Services.PlayEffect(data.PAY.NEED_INDEX != 0 ? SoundManager.kSFX.PURCHASE : SoundManager.kSFX.CHOICE);
        if (m_ActionOfSpecialTouch != null)
        {
            m_ActionOfSpecialTouch(this);
            return;
        }
        // NeedObject plays its sound and does nothing more. Normal, Purchased, PurcaseObject and
        // Unknown fall to the default and move on without paying.
        switch (m_SlotType)
        {
            case kSLOT_TYPE.NeedPurchase: Buy(data); break;
            case kSLOT_TYPE.NeedAd: Watch(); break;
            case kSLOT_TYPE.NeedObject: break;
            default: RewardOrGo(data); break;
        }
    }

    private void Buy(VNSelectData data)
    {
        var services = Services;
        // Holding exactly the price is enough. With a price of 30 and 20 held, the shop opens and
        // the slot stays NeedPurchase, so the player can tap again afterwards.
        if (services.GetItemQty(data.PAY.NEED_INDEX) < data.PAY.NEED_QTY)
        {
            services.OpenShortage(services.IsAblePurchaseLevelPackage());
            return;
        }
        if (data.PAY.NEED_INDEX == Constants.kITEM_CASH) services.SendPaidChoiceEvent(data.SELECT_INDEX);
        // While the request is on its way the network overlay takes the taps, so the choice is not bought twice.
        int selectIndex = data.SELECT_INDEX;
        NetworkManager.Instance.ReqBuySelect(selectIndex, () =>
        {
            // The answer may come after the slot was given another record; acting on it then would
            // pick the wrong choice.
            if (!ReferenceEquals(m_Data, data)) return;
            // Marked as bought before the rewards are requested, so a further tap goes to
            // RewardOrGo and does not pay again.
            UpdateSlotType(kSLOT_TYPE.Purchased);
            RewardOrGo(data);
        });
    }

    private void Watch()
    {
        var services = Services;
        var advert = services.Advert;
        if (advert == null)
        {
            SDebug.LogWarning("choice: no advertisement source; the advertisement button stays locked");
            return;
        }
        var data = m_Data;
        // Set before the call, since a source that answers at once would otherwise have its reset
        // overwritten and leave the button locked.
        m_IsBusy = true;
        services.PauseMusic();
        advert.ShowRewarded(rewarded =>
        {
            // The lock and the music are restored whatever the outcome, so an unearned
            // advertisement can be tried again.
            m_IsBusy = false;
            services.ResumeMusic();
            if (rewarded && data != null && ReferenceEquals(m_Data, data)) Go();
        });
    }

    /// <summary>
    /// Without rewards the pick is made at once; otherwise it waits for the server's answer, so
    /// favor is shown before the story moves on.
    /// </summary>
    private void RewardOrGo(VNSelectData data)
    {
        if (data.REWARD.Count == 0)
        {
            Go();
            return;
        }
        NetworkManager.Instance.ReqRewardSelect(data.SELECT_INDEX, node =>
        {
            if (!ReferenceEquals(m_Data, data)) return;
            if (data.PAY.NEED_INDEX == Constants.kITEM_CASH) Services.SetSelectPay();
            foreach (var reward in SelectRewardData.ParseList(node))
            {
                // Other reward types, illustrations among them, are passed over here without any
                // display.
                if (reward.TYPE != SelectRewardData.kTYPE.Favor) continue;
                Services.PlayEffect(SoundManager.kSFX.LOVE);
                Services.ShowFavor(reward.ITEM_CODE, reward.QTY);
            }
            Go();
        });
    }

    private void Go()
    {
        var select = Select;
        if (select == null)
        {
            SDebug.LogWarning($"UISelectSlot '{CachedSceneObject.Name}': picked with no choice layer; ignored");
            return;
        }
        // MoveToSelect ignores a slot that is no longer in the layer's list.
        select.MoveToSelect(this);
    }

    /// <summary>
    /// Clears what UpdateUI does not, notably the special action and the hint name, so neither
    /// carries over if the slot is filled again.
    /// </summary>
    public override void DisposeObject()
    {
        SetLabelColor(m_ColorOfDefaultLabel);
        m_ActionOfSpecialTouch = null;
        m_RootOfIllustNotifier?.SetActive(false);
        m_NameOfHintFace = string.Empty;
        m_SlotType = kSLOT_TYPE.Unknown;
        m_IsBusy = false;
        base.DisposeObject();
    }

    private void SetLabelColor(Color color)
    {
        if (m_LabelOfText != null) m_LabelOfText.Color = color;
    }

    /// <summary>
    /// The icon's picture name is the item code in plain digits: 12 gives "12".
    /// </summary>
    private static string GetItemIconName(int itemCode) => itemCode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Shrinks but never enlarges, keeping the proportions: with a cap of 90, a 180 by 120 sprite
    /// is scaled by 0.5 to 90 by 60.
    /// </summary>
    private static void SetSprite(UISprite? sprite, string name, int maxSize = 0)
    {
        if (sprite == null) return;
        sprite.SpriteName = name;
        if (maxSize > 0 && (sprite.Width > maxSize || sprite.Height > maxSize))
        {
            float scale = maxSize / (float)Math.Max(sprite.Width, sprite.Height);
            sprite.Width = (int)(sprite.Width * scale);
            sprite.Height = (int)(sprite.Height * scale);
        }
    }

    private static string LocalText(int code) => TextManager.HasInstance ? TextManager.Instance.GetLocalText(code) : string.Empty;
}
