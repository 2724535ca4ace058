using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The message pop-up with one or two buttons, pooled (never in the layer registry). While it shows it sits in
/// the back-key queue of <see cref="GameManager"/>, so the back key reaches it before any screen. Closing
/// clears every action it was given, so the next use starts clean.
/// </summary>
public sealed class UIPopUp : SLayer
{
    /// <summary>Depth of the first pop-up; each one shown over others goes a step higher.</summary>
    public const int kBASE_DEPTH = 5000;
    public const int kDEPTH_STEP = 10;

    public Template? m_ButtonPrefab;
    public Transform? m_ButtonParent;
    public UILabel? m_LabelText;
    public Vector3 m_OneButtonPos;
    public Vector3[] m_TwoButtonPos = new Vector3[2];
    public readonly List<UIPopUpButton> m_ButtonList = new();
    public bool m_IsDontEscapeEvent;
    public bool m_IsExitEvent;
    public Action? m_ExitCallback;
    public Action? m_DisposeCallback;
    public Action? m_EscapeCallback;

    private bool m_IsShowing;

    public bool IsShowing => m_IsShowing;

    // Message ------------------------------------------------------------------------------------------

    public void MainStringText(string? text)
    {
        if (m_LabelText != null) m_LabelText.Text = text ?? string.Empty;
    }

    public void MainLocalText(int code) => MainStringText(TextManager.Instance.GetLocalText(code));

    public void MainBundleText(int code) => MainStringText(TextManager.Instance.GetBundleText(code));

    public string MainText => m_LabelText?.Text ?? string.Empty;

    // Buttons ------------------------------------------------------------------------------------------

    public UIPopUpButton? ButtonStringSetting(string text, int spriteIndex, Action? action) => AddButton(m_OneButtonPos, text, spriteIndex, action);
    public UIPopUpButton? ButtonLocalSetting(int code, int spriteIndex, Action? action) => ButtonStringSetting(TextManager.Instance.GetLocalText(code), spriteIndex, action);
    public UIPopUpButton? ButtonBundleSetting(int code, int spriteIndex, Action? action) => ButtonStringSetting(TextManager.Instance.GetBundleText(code), spriteIndex, action);

    public UIPopUpButton? LeftButtonStringSetting(string text, int spriteIndex, Action? action) => AddButton(TwoButtonPos(0), text, spriteIndex, action);
    public UIPopUpButton? LeftButtonLocalSetting(int code, int spriteIndex, Action? action) => LeftButtonStringSetting(TextManager.Instance.GetLocalText(code), spriteIndex, action);
    public UIPopUpButton? LeftButtonBundleSetting(int code, int spriteIndex, Action? action) => LeftButtonStringSetting(TextManager.Instance.GetBundleText(code), spriteIndex, action);

    public UIPopUpButton? RightButtonStringSetting(string text, int spriteIndex, Action? action) => AddButton(TwoButtonPos(1), text, spriteIndex, action);
    public UIPopUpButton? RightButtonLocalSetting(int code, int spriteIndex, Action? action) => RightButtonStringSetting(TextManager.Instance.GetLocalText(code), spriteIndex, action);
    public UIPopUpButton? RightButtonBundleSetting(int code, int spriteIndex, Action? action) => RightButtonStringSetting(TextManager.Instance.GetBundleText(code), spriteIndex, action);

    private Vector3 TwoButtonPos(int index) =>
        m_TwoButtonPos != null && index < m_TwoButtonPos.Length ? m_TwoButtonPos[index] : m_OneButtonPos;

    private UIPopUpButton? AddButton(Vector3 position, string text, int spriteIndex, Action? action)
    {
        var pool = PoolManager.Instance;
        if (!pool.HasKey<UIPopUpButton>())
        {
            if (m_ButtonPrefab == null)
            {
                Log.Warning("UIPopUp: no button template; the pop-up shows without buttons");
                return null;
            }
            pool.Create<UIPopUpButton>(m_ButtonPrefab, 1);
        }
        var button = pool.Pop<UIPopUpButton>(m_ButtonParent ?? CachedTransform);
        if (button == null) return null;
        button.CachedTransform.LocalPosition = position;
        button.Setting(text, spriteIndex, action, Close);
        button.Show();
        m_ButtonList.Add(button);
        return button;
    }

    // Actions ------------------------------------------------------------------------------------------

    public void EscapeEventSetting(Action? action) => m_EscapeCallback = action;

    public void DisposeEventSetting(Action? action) => m_DisposeCallback = action;

    public void ExitEventSetting(Action? action)
    {
        m_IsExitEvent = true;
        m_ExitCallback = action;
    }

    public void DontEscapeEvent(bool isDontEscape) => m_IsDontEscapeEvent = isDontEscape;

    // Life ---------------------------------------------------------------------------------------------

    /// <summary>Queues it for the back key, sets it up as a layer over whatever pop-ups already show, and shows it.</summary>
    public override void Show()
    {
        if (m_IsShowing) return;
        var game = GameManager.Instance;
        // A newer pop-up draws over older ones; the back key still goes to the oldest first.
        m_Panel ??= GetComponent<UIPanel>();
        if (m_Panel != null) m_Panel.Depth = kBASE_DEPTH + game.m_EscapePopupQueue.Count * kDEPTH_STEP;
        game.AddPopup(this);
        m_IsShowing = true;
        Initialization();
        base.Show();
    }

    public override void OnEscapeEvent()
    {
        if (!m_IsShowing || m_IsDontEscapeEvent) return;
        var action = m_EscapeCallback;
        m_EscapeCallback = null;
        if (action != null)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"UIPopUp: back-key action failed: {e}"); }
        }
        Close();
    }

    public void Close() => DisposeObject();

    public override void DisposeObject()
    {
        // The back key and a button in one frame both close it; the second close must not take another
        // pop-up's place in the queue or run the actions again.
        if (!m_IsShowing)
        {
            base.DisposeObject();
            return;
        }
        m_IsShowing = false;

        var dispose = m_DisposeCallback;
        m_DisposeCallback = null;
        Run(dispose, "dispose");
        m_IsDontEscapeEvent = false;
        RemoveFromQueue();
        DisposeButtons();
        m_EscapeCallback = null;
        base.DisposeObject();

        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Push(this);
        else Hide();

        if (m_IsExitEvent)
        {
            var exit = m_ExitCallback;
            m_IsExitEvent = false;
            m_ExitCallback = null;
            Run(exit, "exit");
        }
    }

    // Its own entry, not simply the oldest: closing the newer of two pop-ups must leave the older one
    // answering the back key.
    private void RemoveFromQueue()
    {
        if (!GameManager.HasInstance) return;
        var game = GameManager.Instance;
        var queue = game.m_EscapePopupQueue;
        if (queue.Count == 0) return;
        if (queue.Peek() == this)
        {
            game.RemovePopup();
            return;
        }
        if (!queue.Contains(this)) return;
        int count = queue.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            var entry = queue.Dequeue();
            if (!removed && entry == this) { removed = true; continue; }
            queue.Enqueue(entry);
        }
    }

    private void DisposeButtons()
    {
        var pool = PoolManager.Instance;
        if (m_ButtonList.Count > 0 && !pool.HasKey<UIPopUpButton>())
            pool.Create<UIPopUpButton>(Constants.kPREFAB_UI_POPUP_BUTTON, 2);
        for (int i = 0; i < m_ButtonList.Count; i++)
        {
            var button = m_ButtonList[i];
            if (button == null || button.IsDestroyed) continue;
            try { button.DisposeObject(); }
            catch (Exception e) { Log.Error($"UIPopUp: a button could not go back to its pool: {e.Message}"); }
        }
        m_ButtonList.Clear();
    }

    private static void Run(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"UIPopUp: {what} action failed: {e}"); }
    }
}
