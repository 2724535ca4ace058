using Engine;

/// <summary>
/// The look of one pop-up button style, chosen by sprite index (0 the cancel style, 1 the confirm style): the
/// face's picture name (or its tint, for a face drawn at run time), the caption's x offset and colours.
/// </summary>
public sealed class UIPopUpSpriteButtonData
{
    public bool m_IsSpriteMode = true;
    /// <summary>The face tint when the face is a tinted picture rather than a named sprite.</summary>
    public Color m_ButtonSpriteData = Color.White;
    public string m_ButtonSpriteName = "";
    public int m_SpriteIndex;
    public string m_Explain = "";
    public float m_PosX;
    public Color m_FontColor = Color.White;
    public Color m_FontEffectColor = new(0f, 0f, 0f, 0f);
}
