using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The bar that counts a choice's time limit down on the fixed steps and picks for the player when it runs out.
/// It holds while anything over the choice (the network overlay, the hint pop-up, the hint shop) is up.
/// </summary>
public class UISelectTimer : SLayer
{
    public enum kNOTIFY { Pause = 0, Resume = 1 }

    public UISprite? m_SpriteOfBar;
    /// <summary>A plain bar that shrinks from the left, where the template draws no filled sprite.</summary>
    public UIWidget? m_WidgetOfBar;
    public int m_BarWidth;
    public float m_Duration;
    public float m_RemainTime;
    public bool m_IsPause;

    public override void Initialization()
    {
        base.Initialization();
        // A countdown is not a screen: the back key passes it by and top-layer checks look past it.
        IsEscapeEvent = false;
        IsTopCheckable = false;
    }

    public void StartTimer(float seconds)
    {
        m_Duration = m_RemainTime = Math.Max(0f, seconds);
        m_IsPause = false;
        UpdateBar();
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        m_IsPause = notify == kNOTIFY.Pause;
    }

    public float GetFill() => m_Duration > 0f ? Math.Clamp(m_RemainTime / m_Duration, 0f, 1f) : 0f;

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One counted step; true when the time ran out on it.</summary>
    public bool Step(float seconds)
    {
        if (m_Duration <= 0f || m_IsPause || UISelect.Services.IsCountdownHeld()) return false;
        m_RemainTime -= seconds;
        UpdateBar();
        if (m_RemainTime > 0f) return false;
        m_Duration = 0f;
        if (GameManager.HasInstance)
        {
            GameManager.Instance.Notify<UISelect>(UISelect.kNOTIFY.TimeOut);
            if (GameManager.Instance.HasKey<UISelectTimer>()) GameManager.Instance.Pop<UISelectTimer>();
        }
        return true;
    }

    private void UpdateBar()
    {
        if (m_SpriteOfBar != null) m_SpriteOfBar.FillAmount = GetFill();
        if (m_WidgetOfBar != null) m_WidgetOfBar.Width = (int)MathF.Round(m_BarWidth * GetFill());
    }
}
