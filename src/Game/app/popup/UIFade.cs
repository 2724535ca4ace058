using Engine;
using Engine.UI;

/// <summary>
/// A full-screen fade to dark over <see cref="m_FadeTime"/>; once fully dark it pops itself, which runs the
/// dispose callback its pusher gave (the next screen comes up under the dark).
/// </summary>
public sealed class UIFade : SLayer
{
    public const float kDEFAULT_DURATION = 1.5f;

    public float m_FadeTime = kDEFAULT_DURATION;
    public UIWidget? m_SpriteBG;
    public float m_Time;

    private bool m_IsDone;

    public override void Initialization()
    {
        base.Initialization();
        m_Time = 0f;
        m_IsDone = false;
        if (m_SpriteBG != null) m_SpriteBG.Alpha = 0f;
    }

    /// <summary>A duration that is not a positive number ends the fade on the next frame.</summary>
    public void SetFadeDuration(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"UIFade: fade time {seconds} is not usable; the fade ends at once");
            seconds = 0f;
        }
        m_FadeTime = seconds;
    }

    public float CurrentAlpha => m_FadeTime > 0f ? Math.Clamp(m_Time / m_FadeTime, 0f, 1f) : 1f;

    protected override void Update()
    {
        if (m_IsDone) return;
        m_Time += Time.DeltaTime;
        float alpha = CurrentAlpha;
        if (m_SpriteBG != null) m_SpriteBG.Alpha = alpha;
        if (alpha < 1f) return;
        m_IsDone = true;
        if (GameManager.HasInstance) GameManager.Instance.Pop(this);
    }
}
