using Engine;

/// <summary>
/// A full-screen layer that swallows touches for a while (the lobby's page moves); others ask
/// HasKey&lt;UITouchIgnore&gt; to ignore input meanwhile.
/// </summary>
public class UITouchIgnore : SLayer
{
    public float m_Duration;
    public float m_Time;

    public void UpdateUI(float duration)
    {
        m_Duration = duration;
        m_Time = 0f;
    }

    protected override void Update()
    {
        m_Time += Time.DeltaTime;
        if (m_Time >= m_Duration) GameManager.Instance.Pop<UITouchIgnore>();
    }
}
