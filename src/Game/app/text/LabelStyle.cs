using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A label look kept in a template and put onto labels that are made or reused at run time.</summary>
public sealed class LabelStyle
{
    public Color m_LabelTextColor = Color.White;
    public Color m_LabelEffectColor = Color.White;
    public LabelEffect m_LabelEffect = LabelEffect.None;
    /// <summary>Character spacing: x between characters, y between lines.</summary>
    public Vector2 m_LableEffectSpacing;

    public void ApplyStyle(UILabel? label)
    {
        if (label == null)
        {
            Log.Warning("LabelStyle: no label to style");
            return;
        }
        label.Color = m_LabelTextColor;
        label.EffectStyle = m_LabelEffect;
        label.EffectColor = m_LabelEffectColor;
        label.SpacingX = m_LableEffectSpacing.X;
        label.SpacingY = m_LableEffectSpacing.Y;
    }
}
