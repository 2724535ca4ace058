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

    protected override void OnEnable() => m_Time = 0f;

    /// <summary>Whether the effect's animation still runs. Here a timer; an animation clip can answer instead.</summary>
    public virtual bool IsAnimationPlaying => m_Time < m_Duration;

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
