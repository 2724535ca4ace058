using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The story's illustration slot. A full-screen cut scene lifts the text box out of its way and darkens what
/// lies under it; a tap on the picture reads on; a soft gradient at the top keeps the options bar readable over
/// bright pictures, except over full-screen prologue pictures, which are painted for the whole screen.
/// </summary>
public class UIIllustSlot : UIBaseIllustSlot
{
    public static readonly Vector2 kSIZE_OF_PROLOGUE = new(720, 1560);

    public UIWidget? m_WidgetOfTouch;
    public SceneObject? m_RootOfGradient;
    public Vector2 m_SizeOfPrologue = kSIZE_OF_PROLOGUE;
    public float m_GradientPosY = 480f;
    public bool isGradientActive;
    /// <summary>
    /// The story player reads every tap on the screen itself; the picture reads on by its own touch only where
    /// the player leaves taps to it, or one tap would advance two lines.
    /// </summary>
    public static bool IsTouchAdvance;

    public override void UpdateUI(VNIllustData data)
    {
        if (data != null)
        {
            switch (data.TYPE)
            {
                case VNIllustData.kTYPE.CutScene:
                    bool fadesAway = data.EFFECT is VNIllustData.kEFFECT.FadeOut or VNIllustData.kEFFECT.FadeInOut;
                    StoryScreenLinks.NotifyScript(fadesAway ? UIScript.kNOTIFY.UpdateNormalPos : UIScript.kNOTIFY.UpdateIllustPos);
                    StoryScreenLinks.ShowCurtain(true);
                    break;
                case VNIllustData.kTYPE.Illust:
                    StoryScreenLinks.NotifyScript(UIScript.kNOTIFY.UpdateNormalPos);
                    break;
            }
        }

        base.UpdateUI(data!);
        FitTouchArea();
        UpdateGradient();
    }

    /// <summary>A tap on the picture, wired to its touch area by the template.</summary>
    public void OnTouch()
    {
        if (IsTouchAdvance) StoryScreenLinks.Advance();
    }

    public override void DisposeObject()
    {
        StoryScreenLinks.NotifyScript(UIScript.kNOTIFY.UpdateNormalPos);
        StoryScreenLinks.ShowCurtain(false);
        base.DisposeObject();
    }

    public bool IsGradientShown => m_RootOfGradient != null && m_RootOfGradient.ActiveSelf;

    private void FitTouchArea()
    {
        if (m_WidgetOfTouch == null || m_Texture == null) return;
        m_WidgetOfTouch.Size = m_Texture.Size;
        m_WidgetOfTouch.Transform.LocalPosition = m_Texture.Transform.LocalPosition;
    }

    private void UpdateGradient()
    {
        if (m_RootOfGradient == null) return;
        if (!isGradientActive)
        {
            m_RootOfGradient.SetActive(false);
            return;
        }
        var pos = new Vector2(0f, m_GradientPosY);
        bool prologue = m_Texture != null && m_Texture.Size == m_SizeOfPrologue;
        m_RootOfGradient.SetActive(!prologue);
        // Tall screens have more room above the canvas; the gradient keeps to the real top edge.
        if (!prologue) pos += FixedPosition.MoveFor(FixedPosition.kTYPE.Top, GameManager.ScreenOrientation, GameManager.FixPixel);
        m_RootOfGradient.Transform.LocalPosition = new Vector3(pos, 0f);
    }
}
