using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A short notice, pooled. Several may show at once: each newer one draws above the older ones. Its animation
/// (on the inner panel) calls <see cref="EndCallback"/> at its end, which gives it back to the pool.
/// </summary>
public sealed class UIToast : SLayer
{
    public const int kMAX_LABEL_WIDTH = 560;
    public const int kPADDING_X = 44;
    public const int kPADDING_Y = 26;
    public const int kMIN_HEIGHT = 76;

    public UILabel? m_LabelText;
    public UIWidget? m_SpriteBG;
    public UIPanel? m_RootOfPanel;

    /// <summary>Base depth, taken from the first toast's panel.</summary>
    public static int m_Depth;
    /// <summary>Toasts shown since the counters last went back to 0.</summary>
    public static int m_Count;
    public static int m_DisposeCount;

    private Routine? m_Routine;
    private bool m_IsShowing;

    public bool IsShowing => m_IsShowing;

    /// <summary>
    /// A toast from the shared pool with a text of the tables; nothing when no pool is set up (a tool, a test without
    /// screens), said with <paramref name="missing"/> when one is given.
    /// </summary>
    public static void TryShow(int textCode, bool useLocalData, string? missing = null)
    {
        if (Pool(missing) is { } toast) toast.Show(textCode, null, 0f, useLocalData);
    }

    /// <summary>The same with a text already made.</summary>
    public static void TryShow(string? text, string? missing = null)
    {
        if (Pool(missing) is { } toast) toast.Show(text, null, 0f);
    }

    private static UIToast? Pool(string? missing)
    {
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIToast>()) return PoolManager.Instance.Pop<UIToast>();
        if (missing != null) SDebug.LogWarning(missing);
        return null;
    }

    public void Show(int textCode, Action? callback, float delay, bool useLocalData)
    {
        var text = useLocalData ? TextManager.Instance.GetLocalText(textCode) : TextManager.Instance.GetBundleText(textCode);
        Show(text, callback, delay);
    }

    public void Show(string? text, Action? callback, float delay)
    {
        m_Panel ??= GetComponent<UIPanel>();
        if (m_IsShowing) StopRoutine();
        else
        {
            m_IsShowing = true;
            m_Count++;
        }
        m_RootOfPanel?.SceneObject.SetActive(false);
        base.Show();
        if (m_Count == 1 || m_Depth == 0) m_Depth = m_Panel != null ? m_Panel.Depth : 0;
        if (m_RootOfPanel != null) m_RootOfPanel.Depth = m_Depth + m_Count;
        SetText(text ?? string.Empty);

        if (delay > 0f && float.IsFinite(delay)) m_Routine = StartCoroutine(ShowAfter(delay, callback));
        else Reveal(callback);
    }

    private IEnumerator ShowAfter(float delay, Action? callback)
    {
        yield return YieldManager.Instance.GetYield(delay);
        m_Routine = null;
        Reveal(callback);
    }

    private void Reveal(Action? callback)
    {
        m_RootOfPanel?.SceneObject.SetActive(true);
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"UIToast: callback failed: {e}"); }
    }

    /// <summary>The label takes the width of its text up to a limit, wrapping beyond it; the backing follows.</summary>
    private void SetText(string text)
    {
        var label = m_LabelText;
        if (label == null) return;
        label.Overflow = LabelOverflow.ResizeFreely;
        label.Text = text;
        label.UpdateLayout();
        if (label.Width > kMAX_LABEL_WIDTH)
        {
            label.Overflow = LabelOverflow.ResizeHeight;
            label.Width = kMAX_LABEL_WIDTH;
            label.UpdateLayout();
        }
        if (m_SpriteBG == null) return;
        // Rounded to a step so that toasts of similar length share one backing picture.
        int w = RoundUp(label.Width + kPADDING_X * 2, 16);
        int h = Math.Max(kMIN_HEIGHT, RoundUp(label.Height + kPADDING_Y * 2, 8));
        if (m_SpriteBG is UITexture texture) texture.MainTexture = UIArt.RoundedRect(w, h, Math.Min(h / 2, 38));
        m_SpriteBG.Size = new Vector2(w, h);
    }

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;

    /// <summary>Called by the toast's animation when it ends.</summary>
    public void EndCallback() => DisposeObject();

    public override void DisposeObject()
    {
        StopRoutine();
        if (m_IsShowing)
        {
            m_IsShowing = false;
            m_DisposeCount++;
            if (m_DisposeCount >= m_Count) ResetCount();
        }
        base.DisposeObject();
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIToast>()) PoolManager.Instance.Push(this);
        else Hide();
    }

    public static void ResetCount()
    {
        m_Count = 0;
        m_DisposeCount = 0;
    }

    private void StopRoutine()
    {
        if (m_Routine == null) return;
        StopCoroutine(m_Routine);
        m_Routine = null;
    }
}
