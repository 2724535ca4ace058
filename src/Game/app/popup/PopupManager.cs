using Engine;

/// <summary>
/// Shows the message pop-ups. Every variant plays the show sound, takes a pop-up from its pool, fills it and
/// shows it; the back key is routed to it through the pop-up queue. Button captions are local text codes.
/// </summary>
public sealed class PopupManager : SingletonObject<PopupManager>
{
    public const int kSPRITE_CANCEL = 0;
    public const int kSPRITE_CONFIRM = 1;

    public const string kSFX_CONFIRM = "CONFIRM";
    public const string kSFX_CANCEL = "CANCEL";
    public const string kSFX_SHOW = "TOASTSTING";

    public int m_BtnConfirmTextCode = 1000;
    public int m_BtnCencelTextCode = 999;
    public string m_BtnConfirmSFX = "";
    public string m_BtnCancelSFX = "";
    public string m_ShowSFX = "";

    /// <summary>Boot: one pop-up and one toast in their pools, and the interface sounds of the buttons.</summary>
    public void Initialization()
    {
        var pool = PoolManager.Instance;
        pool.Create<UIToast>(Constants.kPREFAB_UI_COMMON_TOAST, 1);
        pool.Create<UIPopUp>(Constants.kPREFAB_UI_POPUP, 1);
        SetBtnSFX(kSFX_CONFIRM, kSFX_CANCEL);
        SetShowSFX(kSFX_SHOW);
    }

    public void SetBtnText(int confirmTextCode, int cancelTextCode)
    {
        m_BtnConfirmTextCode = confirmTextCode;
        m_BtnCencelTextCode = cancelTextCode;
    }

    public void SetBtnSFX(string confirm, string cancel)
    {
        m_BtnConfirmSFX = confirm ?? "";
        m_BtnCancelSFX = cancel ?? "";
    }

    public void SetShowSFX(string name) => m_ShowSFX = name ?? "";

    public (int Confirm, int Cancel) GetBtnText() => (m_BtnConfirmTextCode, m_BtnCencelTextCode);

    public (string Confirm, string Cancel) GetBtnSFX() => (m_BtnConfirmSFX, m_BtnCancelSFX);

    // One button ---------------------------------------------------------------------------------------

    public UIPopUp? ShowLocalPopup(int localTextCode, bool isDontEscapeEvent, Action? confirmCallback) =>
        ShowOne(TextManager.Instance.GetLocalText(localTextCode), isDontEscapeEvent, confirmCallback);

    public UIPopUp? ShowPopup(int bundleTextCode, bool isDontEscapeEvent, Action? confirmCallback) =>
        ShowOne(TextManager.Instance.GetBundleText(bundleTextCode), isDontEscapeEvent, confirmCallback);

    public UIPopUp? ShowPopup(string text, bool isDontEscapeEvent, Action? confirmCallback) =>
        ShowOne(text, isDontEscapeEvent, confirmCallback);

    private UIPopUp? ShowOne(string text, bool isDontEscapeEvent, Action? confirmCallback)
    {
        var popup = Take();
        if (popup == null) return null;
        popup.MainStringText(text);
        Action confirm = () => Confirm(confirmCallback);
        popup.ButtonLocalSetting(m_BtnConfirmTextCode, kSPRITE_CONFIRM, confirm);
        popup.DontEscapeEvent(isDontEscapeEvent);
        popup.EscapeEventSetting(confirm);
        popup.Show();
        return popup;
    }

    // Two buttons --------------------------------------------------------------------------------------

    public UIPopUp? ShowLocalYesNoPopup(int localTextCode, bool isDontEscapeEvent, Action? confirmCallback, Action? cancelCallback) =>
        ShowTwo(TextManager.Instance.GetLocalText(localTextCode), isDontEscapeEvent, confirmCallback, cancelCallback);

    public UIPopUp? ShowLocalYesNoPopup(string text, bool isDontEscapeEvent, Action? confirmCallback, Action? cancelCallback) =>
        ShowTwo(text, isDontEscapeEvent, confirmCallback, cancelCallback);

    public UIPopUp? ShowYesNoPopup(int bundleTextCode, Action? confirmCallback, Action? cancelCallback) =>
        ShowTwo(TextManager.Instance.GetBundleText(bundleTextCode), false, confirmCallback, cancelCallback);

    public UIPopUp? ShowYesNoPopup(string text, Action? confirmCallback, Action? cancelCallback) =>
        ShowTwo(text, false, confirmCallback, cancelCallback);

    private UIPopUp? ShowTwo(string text, bool isDontEscapeEvent, Action? confirmCallback, Action? cancelCallback)
    {
        var popup = Take();
        if (popup == null) return null;
        popup.MainStringText(text);
        Action cancel = () => Cancel(cancelCallback);
        popup.LeftButtonLocalSetting(m_BtnCencelTextCode, kSPRITE_CANCEL, cancel);
        popup.RightButtonLocalSetting(m_BtnConfirmTextCode, kSPRITE_CONFIRM, () => Confirm(confirmCallback));
        popup.DontEscapeEvent(isDontEscapeEvent);
        popup.EscapeEventSetting(cancel);
        popup.Show();
        return popup;
    }

    /// <summary>
    /// The quit question: confirming plays no sound and runs <paramref name="exitCallback"/> only once the
    /// pop-up has closed and gone back to its pool, so quitting never leaves a half-closed pop-up behind.
    /// </summary>
    public UIPopUp? ShowExitYesNoPopup(int bundleTextCode, Action? exitCallback, Action? cancelCallback)
    {
        var popup = Take();
        if (popup == null) return null;
        popup.MainBundleText(bundleTextCode);
        Action cancel = () => Cancel(cancelCallback);
        popup.LeftButtonLocalSetting(m_BtnCencelTextCode, kSPRITE_CANCEL, cancel);
        popup.RightButtonLocalSetting(m_BtnConfirmTextCode, kSPRITE_CONFIRM, () => popup.ExitEventSetting(exitCallback));
        popup.DontEscapeEvent(false);
        popup.EscapeEventSetting(cancel);
        popup.Show();
        return popup;
    }

    // --------------------------------------------------------------------------------------------------

    private void Confirm(Action? callback)
    {
        PopupSound.Play(m_BtnConfirmSFX);
        callback?.Invoke();
    }

    private void Cancel(Action? callback)
    {
        PopupSound.Play(m_BtnCancelSFX);
        callback?.Invoke();
    }

    /// <summary>A clean pop-up from the pool under the UI root; its pool is made on first use when the boot did not.</summary>
    private UIPopUp? Take()
    {
        PopupSound.Play(m_ShowSFX);
        var pool = PoolManager.Instance;
        if (!pool.HasKey<UIPopUp>()) pool.Create<UIPopUp>(Constants.kPREFAB_UI_POPUP, 1);
        var parent = pool.m_DefaultParent ?? (GameManager.HasInstance ? GameManager.Instance.GetUIRoot() : null);
        var popup = pool.Pop<UIPopUp>(parent);
        if (popup == null) Log.Error("PopupManager: no pop-up to show (template missing)");
        return popup;
    }
}
