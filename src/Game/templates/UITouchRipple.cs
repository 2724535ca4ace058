using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The touch effect's look: a soft disc that grows and fades over the effect's duration.</summary>
public sealed class UITouchRipple : UIWidget
{
    public float m_Duration = 0.35f;
    public float m_StartSize = 24f;
    public float m_EndSize = 72f;
    public float m_StartAlpha = 0.45f;

    private const int kDISC_TEXELS = 128;

    private float m_Time;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Time = 0f;
    }

    protected override void Update()
    {
        m_Time += Time.DeltaTime;
        MarkChanged();
    }

    protected override void OnFill(UIGeometry geometry)
    {
        float p = m_Duration > 0f ? Math.Clamp(m_Time / m_Duration, 0f, 1f) : 1f;
        float size = m_StartSize + (m_EndSize - m_StartSize) * p;
        var c = Color;
        c.A *= m_StartAlpha * (1f - p);
        if (c.A <= 0f) return;
        var half = new Vector2(size * 0.5f);
        // A round ripple: a hard-edged square under the finger read as a rendering fault.
        geometry.AddRect(UIArt.SoftDisc(kDISC_TEXELS), -half, half, Vector2.Zero, Vector2.One, c);
    }
}
