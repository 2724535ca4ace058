using Engine;
using Engine.UI;

/// <summary>
/// Sits on the blurred backdrop of a pop-up or screen. Only the backdrop of the deepest layer stays drawn;
/// the others switch theirs off until they are on top again.
/// </summary>
public sealed class TopBlurCheckable : Behaviour
{
    /// <summary>The backdrop picture; the widget on this object when not set.</summary>
    public UIWidget? m_SpriteOfBlur;
    /// <summary>The nearest layer above; found when the backdrop first comes up.</summary>
    public SLayer? m_ParentLayer;

    protected override void OnEnable()
    {
        m_SpriteOfBlur ??= GetComponent<UIWidget>();
        if (m_ParentLayer == null || m_ParentLayer.IsDestroyed) m_ParentLayer = GetComponentInParent<SLayer>();
        if (m_ParentLayer == null)
        {
            Log.Warning($"TopBlurCheckable on '{SceneObject.Name}': no layer above it; its backdrop always shows");
            return;
        }
        BlurManager.Instance.BlurAdd(this, OnChangeTopBlur);
    }

    protected override void OnDisable()
    {
        if (BlurManager.HasInstance) BlurManager.Instance.BlurRemove(this, OnChangeTopBlur);
        // Back on for its next showing; the manager switches it off again if it is not on top.
        if (m_SpriteOfBlur != null && !m_SpriteOfBlur.IsDestroyed) m_SpriteOfBlur.Enabled = true;
    }

    public bool IsBlurShowing => m_SpriteOfBlur != null && m_SpriteOfBlur.Enabled;

    public void OnChangeTopBlur(TopBlurCheckable? top)
    {
        if (top == null || IsDestroyed || !SceneObject.ActiveInHierarchy || m_SpriteOfBlur == null) return;
        m_SpriteOfBlur.Enabled = top == this;
    }
}
