using System.Collections;
using Engine;

/// <summary>
/// Lets only the top-most pop-up or screen draw its blurred backdrop, so stacked pop-ups do not darken the
/// screen twice. Blurs arrive as their objects come up and leave as they go; the top one is the blur whose
/// layer is deepest (the earlier arrival on a tie).
/// </summary>
public sealed class BlurManager : SingletonGameObject<BlurManager>
{
    /// <summary>A new blur is weighed a moment later, once its layer has taken its depth for the frame.</summary>
    public const float kCHECK_DELAY = 1e-8f;

    public readonly List<TopBlurCheckable> m_ListOfBlur = new();
    public TopBlurCheckable? m_TopBlur;

    public static event Action<TopBlurCheckable?>? OnChangeTopBlur;

    private Routine? m_Check;

    public void BlurAdd(TopBlurCheckable blur, Action<TopBlurCheckable?> handler)
    {
        if (blur == null || m_ListOfBlur.Contains(blur)) return;
        OnChangeTopBlur += handler;
        m_ListOfBlur.Add(blur);
        if (m_Check == null) m_Check = StartCoroutine(CheckLater());
    }

    public void BlurRemove(TopBlurCheckable blur, Action<TopBlurCheckable?> handler)
    {
        OnChangeTopBlur -= handler;
        if (!m_ListOfBlur.Remove(blur)) return;
        if (m_TopBlur == blur) m_TopBlur = null;
        CheckTopBlur();
    }

    private IEnumerator CheckLater()
    {
        yield return YieldManager.Instance.GetYield(kCHECK_DELAY);
        m_Check = null;
        CheckTopBlur();
    }

    public TopBlurCheckable? GetTopBlur()
    {
        TopBlurCheckable? top = null;
        for (int i = 0; i < m_ListOfBlur.Count; i++)
        {
            var blur = m_ListOfBlur[i];
            var layer = blur.m_ParentLayer;
            if (blur.IsDestroyed || layer == null || layer.IsDestroyed || !layer.SceneObject.ActiveSelf) continue;
            if (top == null || layer.Depth > top.m_ParentLayer!.Depth) top = blur;
        }
        return top;
    }

    public void CheckTopBlur()
    {
        var listeners = OnChangeTopBlur;
        if (listeners == null) return;
        var top = GetTopBlur();
        if (top != m_TopBlur)
        {
            m_TopBlur = top;
            listeners(top);
        }
        else if (top != null)
        {
            // The top stayed, but a blur that just arrived below it still has its backdrop on.
            for (int i = 0; i < m_ListOfBlur.Count; i++) m_ListOfBlur[i].OnChangeTopBlur(top);
        }
    }

    public override void DisposeObject()
    {
        OnChangeTopBlur = null;
        m_ListOfBlur.Clear();
        m_TopBlur = null;
        base.DisposeObject();
    }

    /// <summary>Forgets the class-wide listeners; a restart and the tests start from it.</summary>
    internal static void ResetClassState() => OnChangeTopBlur = null;
}
