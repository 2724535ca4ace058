using Engine;

/// <summary>
/// The short effect shown where a finger lifted. It is pooled: once its animation has played out it gives
/// itself back to the pool.
/// </summary>
public class UITouchEffect : SObject
{
    /// <summary>How long the effect plays; the visual in the template animates over the same time.</summary>
    public float m_Duration = 0.35f;
    public float m_Time;

    private Engine.Animation? m_Animation;
    private bool m_IsAnimationKnown;

    protected override void OnEnable() => m_Time = 0f;

    /// <summary>
    /// Whether the effect still plays: its animation clip when the template has one, otherwise its own timer.
    /// The timer also bounds a clip that loops by mistake, so a pooled effect always comes back.
    /// </summary>
    public virtual bool IsAnimationPlaying
    {
        get
        {
            if (!m_IsAnimationKnown)
            {
                m_Animation = GetComponentInChildren<Engine.Animation>(includeInactive: true);
                m_IsAnimationKnown = true;
            }
            if (m_Animation != null && !m_Animation.IsDestroyed)
                return m_Animation.IsPlaying && m_Time < kMAX_LIFETIME;
            return m_Time < m_Duration;
        }
    }

    public const float kMAX_LIFETIME = 3f;

    protected override void Update()
    {
        m_Time += Time.DeltaTime;
        if (!IsAnimationPlaying) DisposeObject();
    }

    public override void DisposeObject()
    {
        // Without its pool (never made, or cleared by a restart) it would otherwise stay on screen.
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UITouchEffect>()) PoolManager.Instance.Push<UITouchEffect>(this);
        else Hide();
    }
}
