using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using static Brindle.VNEffect;

namespace Brindle;

/// <summary>The entry effects of a slot and what a tap leaves on screen for each.</summary>
public partial class UIBaseCharacterSlot
{
    private Routine? m_Effect;

    /// <summary>Starts the line's effect; a line without one (or with a value no effect has) is done at once.</summary>
    protected virtual void UpdateEffect()
    {
        StopEffect();
        var data = m_Data;
        if (data == null)
        {
            m_IsProgress = false;
            return;
        }
        float duration = data.DURATION == 0f ? kDURATION : data.DURATION;
        var body = m_TextureOfBody;
        IEnumerator? routine = data.EFFECT switch
        {
            VNCharacterData.kEFFECT.FadeOut => Run(duration, null, t => SetAlpha(1f - t), data.EFFECT),
            VNCharacterData.kEFFECT.FadeIn => Run(duration, () => SetAlpha(0f), SetAlpha, data.EFFECT),
            VNCharacterData.kEFFECT.ZoomIn => Run(duration, null,
                t => SetBodyScale(1f + (kZOOM_IN_SCALE - 1f) * t), data.EFFECT),
            VNCharacterData.kEFFECT.ZoomOut => Run(duration, null,
                t => CachedTransform.LocalScale = Scale(kZOOM_IN_SCALE + (1f - kZOOM_IN_SCALE) * t), data.EFFECT),
            _ => null,
        };
        if (routine == null || body == null)
        {
            m_IsProgress = false;
            return;
        }
        if (!IsActiveAndEnabled)
        {
            // No routine runs under an inactive parent, and a slot that never ends would stall the line.
            SDebug.LogWarning($"UIBaseCharacterSlot on '{CachedSceneObject.Name}' is not active; its {data.EFFECT} jumps to the end");
            ApplyEndState(data.EFFECT);
            m_IsProgress = false;
            return;
        }
        var started = StartCoroutine(routine);
        if (!started.IsDone) m_Effect = started;
    }

    /// <summary>Stops the effect where it is and shows its end state; the slot is no longer in progress.</summary>
    public virtual void FinishDirection()
    {
        StopEffect();
        if (m_Data != null) ApplyFinishState(m_Data.EFFECT);
        m_IsProgress = false;
        m_Data = null;
    }

    /// <summary>
    /// Deactivation stops the routine without telling it; the slot ends in its end state so the layer's wait
    /// for it is over.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_Effect == null) return;
        m_Effect = null;
        if (m_Data != null) ApplyEndState(m_Data.EFFECT);
        m_IsProgress = false;
    }

    protected void StopEffect()
    {
        if (m_Effect != null) StopCoroutine(m_Effect);
        m_Effect = null;
    }

    /// <summary>
    /// One linear run: each frame the time grows by the frame time and <paramref name="step"/> gets the share
    /// done, clamped to 0..1; it steps while the time before adding is below the length, so the last step
    /// shows 1, and the frame after puts the end state.
    /// </summary>
    private IEnumerator Run(float duration, Action? start, Action<float> step, VNCharacterData.kEFFECT effect)
    {
        start?.Invoke();
        float time = 0f;
        while (time < duration)
        {
            time += Time.DeltaTime;
            step(Math.Clamp(time / duration, 0f, 1f));
            yield return null;
        }
        ApplyEndState(effect);
        m_Effect = null;
        m_IsProgress = false;
    }

    /// <summary>The state the effect's own end leaves.</summary>
    protected virtual void ApplyEndState(VNCharacterData.kEFFECT effect)
    {
        switch (effect)
        {
            case VNCharacterData.kEFFECT.FadeOut: SetAlpha(0f); break;
            case VNCharacterData.kEFFECT.FadeIn: SetAlpha(1f); break;
            case VNCharacterData.kEFFECT.ZoomIn: SetBodyScale(kZOOM_IN_SCALE); break;
            case VNCharacterData.kEFFECT.ZoomOut:
                SetBodyScale(1f);
                // The slot itself shrank back over the run; its last step already left it at 1.
                CachedTransform.LocalScale = Vector3.One;
                break;
        }
    }

    /// <summary>The state a tap leaves: the end state, with the body hung from its top edge for the zooms.</summary>
    protected virtual void ApplyFinishState(VNCharacterData.kEFFECT effect)
    {
        ApplyEndState(effect);
        if (effect is VNCharacterData.kEFFECT.ZoomIn or VNCharacterData.kEFFECT.ZoomOut && m_TextureOfBody != null)
            m_TextureOfBody.Pivot = Pivot.Top;
    }

    private void SetAlpha(float alpha)
    {
        if (m_TextureOfBody != null && !m_TextureOfBody.IsDestroyed) m_TextureOfBody.Alpha = alpha;
        if (m_WidgetOfFace != null && !m_WidgetOfFace.IsDestroyed) m_WidgetOfFace.Alpha = alpha;
    }

    private void SetBodyScale(float scale)
    {
        if (m_TextureOfBody != null && !m_TextureOfBody.IsDestroyed) m_TextureOfBody.Transform.LocalScale = Scale(scale);
    }
}
