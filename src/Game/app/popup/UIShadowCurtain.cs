using Engine.UI;

/// <summary>
/// A dimming curtain placed just under a given layer (the story puts it under the screen it must sit with).
/// It neither takes the back key nor counts as the top layer.
/// </summary>
public sealed class UIShadowCurtain : SLayer
{
    public override void Initialization()
    {
        m_Panel ??= GetComponent<UIPanel>();
        Depth = m_Panel != null ? m_Panel.Depth : 0;
        IsEscapeEvent = false;
        IsTopCheckable = false;
    }

    public void UpdateUI(int depth)
    {
        m_Panel ??= GetComponent<UIPanel>();
        if (m_Panel != null) m_Panel.Depth = depth;
        Depth = m_Panel != null ? m_Panel.Depth : depth;
    }
}
