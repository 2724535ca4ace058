using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The house provider's banner: an opaque strip along the bottom edge of the canvas with a small looping clip
/// and a house line. It takes the touches that land on it (a click is reported to the provider) and nothing else.
/// </summary>
public sealed class UIAdvertBanner : SLayer
{
    public const float kHEIGHT = 100f;

    public UIRectWidget? m_Background;
    public UITexture? m_Clip;
    public UIButton? m_Button;
    public SceneObject? m_RootOfStrip;

    private VideoPlayer? m_Player;
    private Action? m_OnClick;
    private int m_PlacedHeight = -1;

    public override void Initialization()
    {
        base.Initialization();
        IsTopCheckable = false;
        IsEscapeEvent = false;
        m_Button?.onClick.Add(() => m_OnClick?.Invoke());
        Place();
    }

    public void Play(Color background, VideoClip? clip, Action onClick)
    {
        m_OnClick = onClick;
        if (m_Background != null) m_Background.Color = background;
        m_Player = HouseAdClip.PlayLooping(m_Clip, clip) ?? m_Player;
    }

    // The canvas grows with the window's shape; the strip follows the bottom edge.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (m_RootOfStrip == null || m_PlacedHeight == Engine.Screen.Height) return;
        m_PlacedHeight = Engine.Screen.Height;
        m_RootOfStrip.Transform.LocalPosition = new Vector3(0f, -Engine.Screen.Height * 0.5f + kHEIGHT * 0.5f, 0f);
    }

    public float StripCentreY => m_RootOfStrip?.Transform.LocalPosition.Y ?? 0f;

    public override void DisposeObject()
    {
        m_Player?.Stop();
        m_OnClick = null;
        base.DisposeObject();
    }
}
