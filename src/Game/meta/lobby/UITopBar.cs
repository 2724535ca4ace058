using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The bar above every lobby page: the player's gems and hints, the mail and notice dots, and a drop-down menu
/// (mail, settings). While the menu is open the bar takes the back key, so the key closes the menu first.
/// </summary>
public sealed class UITopBar : SLayer
{
    public enum kNOTIFY
    {
        UpdateAssets = 0,
        UpdateHint = 1,
        UpdateCash = 2,
        UpdateNewMail = 3,
        ShowMenuButton = 4,
        ShowSettingButton = 5,
        ActiveMenuButton = 6,
        UnActiveMenuButton = 7,
    }

    public enum kBUTTON { Menu = 0, Setting = 1 }

    public const float kMENU_MOVINGTIME = 2.0f;
    public static readonly Vector3 kMENU_CLOSE_POS = new(0f, 0f, 0f);
    public static readonly Vector3 kMENU_OPEN_POS = new(0f, -329f, 0f);

    public UILabel? m_LabelOfHint;
    public UILabel? m_LabelOfCash;
    public SceneObject? m_RootOfDropdownMenu;
    public SceneObject? m_RootOfOverGround;
    public SceneObject? m_RootOfSettingButton;
    public SceneObject? m_RootOfMenuButton;
    public SceneObject? m_RootOfMailDot;
    public SceneObject? m_RootOfNoticeDot;
    public bool m_IsOpenMenu;

    /// <summary>Shows a change of holdings at a label (the asset-change marker); none until that marker exists.</summary>
    public static Action<UILabel, int, int>? OnAssetChanged;

    private Routine? m_MenuRoutine;

    public bool IsEnableMenu() => m_IsOpenMenu;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
        UpdateLabel(m_LabelOfCash, Constants.kITEM_CASH, isAnimation: false);
        UpdateLabel(m_LabelOfHint, Constants.kITEM_HINT, isAnimation: false);
        ShowButton(kBUTTON.Menu);
        m_RootOfOverGround?.SetActive(false);
        UpdateNewMail();
        if (NetworkManager.HasInstance && DataManager.HasInstance && DataManager.Instance.UserData != null)
            NetworkManager.Instance.ReqClearInvalidMail(UpdateNewMail);
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.UpdateAssets:
                UpdateLabel(m_LabelOfCash, Constants.kITEM_CASH, isAnimation: true);
                UpdateLabel(m_LabelOfHint, Constants.kITEM_HINT, isAnimation: true);
                break;
            case kNOTIFY.UpdateHint: UpdateLabel(m_LabelOfHint, Constants.kITEM_HINT, isAnimation: true); break;
            case kNOTIFY.UpdateCash: UpdateLabel(m_LabelOfCash, Constants.kITEM_CASH, isAnimation: true); break;
            case kNOTIFY.UpdateNewMail: UpdateNewMail(); break;
            case kNOTIFY.ShowMenuButton: ShowButton(kBUTTON.Menu); break;
            case kNOTIFY.ShowSettingButton: ShowButton(kBUTTON.Setting); break;
            case kNOTIFY.ActiveMenuButton: m_RootOfMenuButton?.SetActive(true); break;
            case kNOTIFY.UnActiveMenuButton: m_RootOfMenuButton?.SetActive(false); break;
        }
    }

    /// <summary>
    /// Writes the holding into the label. With animation, a label that held another number shows the change
    /// with the asset-change marker first; a label whose text is not a number just takes the new value.
    /// </summary>
    public void UpdateLabel(UILabel? label, int itemCode, bool isAnimation)
    {
        if (label == null) return;
        int qty = DataManager.HasInstance ? DataManager.Instance.GetItemQty(itemCode) : 0;
        if (isAnimation && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int old) && old != qty)
            OnAssetChanged?.Invoke(label, itemCode, qty - old);
        label.Text = qty.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateNewMail()
    {
        bool has = DataManager.HasInstance && DataManager.Instance.HasNotObtainMail();
        m_RootOfMailDot?.SetActive(has);
        m_RootOfNoticeDot?.SetActive(has);
    }

    public void ShowButton(kBUTTON button)
    {
        if (button == kBUTTON.Menu)
        {
            m_RootOfSettingButton?.SetActive(false);
            m_RootOfMenuButton?.SetActive(true);
            if (m_IsOpenMenu) m_RootOfOverGround?.SetActive(true);
        }
        else
        {
            m_RootOfSettingButton?.SetActive(true);
            m_RootOfMenuButton?.SetActive(false);
            m_RootOfOverGround?.SetActive(false);
        }
    }

    // ---- menu ----

    public void OnTouchMenu()
    {
        LobbyLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        if (m_MenuRoutine != null) StopCoroutine(m_MenuRoutine);
        m_MenuRoutine = null;
        var goal = m_IsOpenMenu ? kMENU_CLOSE_POS : kMENU_OPEN_POS;
        if (m_RootOfDropdownMenu != null && IsActiveAndEnabled)
            m_MenuRoutine = StartCoroutine(Slide(m_RootOfDropdownMenu.Transform, goal, kMENU_MOVINGTIME));
        m_IsOpenMenu = !m_IsOpenMenu;
        m_RootOfOverGround?.SetActive(m_IsOpenMenu);
        // The open menu takes the back key and counts as the top, so the lobby below ignores touches meanwhile.
        IsEscapeEvent = m_IsOpenMenu;
        IsTopCheckable = m_IsOpenMenu;
        if (GameManager.HasInstance) GameManager.Instance.CheckTopLayer();
    }

    /// <summary>
    /// Each frame covers the fraction elapsed/duration of the way that is left, so the menu settles on its goal
    /// well before the duration is over.
    /// </summary>
    public static IEnumerator Slide(Transform target, Vector3 goal, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (target.SceneObject.IsDestroyed) yield break;
            var pos = target.LocalPosition;
            target.LocalPosition = pos + (goal - pos) * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    public override void OnEscapeEvent()
    {
        if (m_IsOpenMenu) OnTouchMenu();
    }

    // ---- buttons ----

    public void OnTouchHint() => OpenShop();

    public void OnTouchCash() => OpenShop();

    private static void OpenShop() => LobbyLinks.ShowShopPackage();

    public void OnTouchSetting()
    {
        LobbyLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        LobbyLinks.ShowSetting();
    }

    public void OnTouchMail()
    {
        LobbyLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        LobbyLinks.ShowMail();
    }

    public override void DisposeObject()
    {
        if (m_MenuRoutine != null) StopCoroutine(m_MenuRoutine);
        m_MenuRoutine = null;
        base.DisposeObject();
    }
}
