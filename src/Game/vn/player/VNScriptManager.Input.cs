using System.Numerics;
using Engine;

namespace Brindle;

/// <summary>
/// Taps and auto mode. A press is noted in the update pass; its release is judged in the late pass, after the
/// layers' routines of the frame have run, so a direction that ended this frame is seen as ended.
/// </summary>
public abstract partial class VNScriptManager<T>
{
    /// <summary>Sideways travel, in pixels, after which a press is a drag and no longer a tap.</summary>
    public const float kTOUCH_CANCEL_DISTANCE = 10f;

    private bool IsTalking() => m_State == kSTATE.Talk || m_State == kSTATE.SelectTalk;

    protected override void Update()
    {
        if (!IsTalking() || m_Auto != kAUTO.None) return;
        if (!Input.PointerDown || OnTouchIgnore()) return;
        m_IsTouch = true;
        var pos = Input.PointerPosition;
        m_PrevTouchPos = new Vector3(pos.X, pos.Y, 0f);
    }

    protected override void LateUpdate()
    {
        if (!IsTalking()) return;

        if (m_Auto != kAUTO.None)
        {
            if (OnTouchIgnore() || IsEnableDirection()) return;
            if (!MoveToNext(m_Index + 1, false))
            {
                // Auto mode stops on the last line and leaves it on screen; the next tap ends the episode.
                m_Auto = kAUTO.None;
                OnChangedAuto();
            }
            return;
        }

        if (!m_IsTouch) return;
        if (Input.PointerHeld)
        {
            // Only sideways travel cancels: a reader who moves up or down while tapping still means a tap.
            if (MathF.Abs(Input.PointerPosition.X - m_PrevTouchPos.X) >= kTOUCH_CANCEL_DISTANCE) m_IsTouch = false;
        }
        else if (Input.PointerUp)
        {
            m_IsTouch = false;
            if (OnTouchIgnore()) return;
            if (IsEnableDirection()) FinishDirection();
            else if (!MoveToNext(m_Index + 1, false)) FinishEpisode(m_EscapeType, false);
        }
    }
}
