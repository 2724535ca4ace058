/*
 * Moves a widget's alpha in a straight line between two values, frame by frame. Update first waits
 * out the start delay, then turns elapsed time into a 0 to 1 progress and applies it according to
 * the type. Once disables the component at the end, and ResetToPlay enables it again; the other
 * two types keep restarting their own clock.
 */
using Engine;
using Engine.UI;

/// <summary>
/// A small alpha tween for template widgets: once, looping, or back and forth, after an optional start delay.
/// </summary>
public sealed class UITweenAlpha : Behaviour
{
    public enum kTYPE { Once = 0, Loop = 1, PingPong = 2 }

    public float m_From;
    public float m_To = 1f;
    public kTYPE m_Type = kTYPE.Once;
    public float m_During = 1f;
    public float m_StartDelay;
    /// <summary>The widget to fade; the one on this object when not set.</summary>
    public UIWidget? m_Widget;
    public float m_PlayTime;
    public bool m_IsReverse;
    /// <summary>
    /// True while the delay is still pending, despite the name; Update clears it when the delay has
    /// passed.
    /// </summary>
    public bool m_IsEndStartDelay = true;

    public float From { get => m_From; set => m_From = value; }
    public float To { get => m_To; set => m_To = value; }
    public float During { get => m_During; set => m_During = value; }
    public float StartDelay { get => m_StartDelay; set => m_StartDelay = value; }

    /// <summary>Plays again from the start: forward, with the start delay pending.</summary>
    public void ResetToPlay()
    {
        m_PlayTime = 0f;
        m_IsReverse = false;
        m_IsEndStartDelay = true;
        Enabled = true;
    }

    protected override void Update()
    {
        m_PlayTime += Time.DeltaTime;
        if (m_IsEndStartDelay)
        {
            // The widget's alpha is left alone during the delay. Time beyond it is dropped, so the
            // first applied frame shows exactly m_From.
            if (m_PlayTime <= m_StartDelay) return;
            m_IsEndStartDelay = false;
            m_PlayTime = 0f;
        }
        // A duration of zero or less counts as complete, so the end value is applied at once.
        float p = m_During > 0f ? Math.Clamp(m_PlayTime / m_During, 0f, 1f) : 1f;
        switch (m_Type)
        {
            case kTYPE.Once:
                Apply(m_From + p * (m_To - m_From));
                if (p >= 1f) Enabled = false;
                break;
            case kTYPE.Loop:
                Apply(m_From + p * (m_To - m_From));
                if (p >= 1f) m_PlayTime = 0f;
                break;
            case kTYPE.PingPong:
                float from = m_IsReverse ? m_To : m_From;
                float to = m_IsReverse ? m_From : m_To;
                Apply(from + p * (to - from));
                if (p >= 1f)
                {
                    // Swapping the ends makes the next leg start where this one stopped: 0 to 1,
                    // then 1 to 0, each lasting m_During.
                    m_IsReverse = !m_IsReverse;
                    m_PlayTime = 0f;
                }
                break;
        }
    }

    private void Apply(float alpha)
    {
        m_Widget ??= GetComponent<UIWidget>();
        if (m_Widget != null && !m_Widget.IsDestroyed) m_Widget.Alpha = alpha;
    }
}
