using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The little sink of a pressed choice button: while held, the button (or <see cref="m_MotionTarget"/>) eases
/// towards its rest position plus <see cref="m_MotionPos"/>, and eases back when released or dragged off. Screens
/// that lay their buttons out call <see cref="UpdateStartPos"/> afterwards so the rest position is the laid-out one.
/// </summary>
public sealed class ButtonMotion : SObject, IPointerPressHandler, IDragOutHandler
{
    public Transform? m_MotionTarget;
    public AnimationCurve m_AnimCurveOfMotion = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Vector3 m_MotionPos = new(2f, -2f, 0f);
    public float m_Duration = 0.2f;
    public Vector3 m_StartPos;

    private Routine? m_Motion;

    public bool IsMoving => m_Motion is { IsDone: false };

    private Transform Target => m_MotionTarget ?? CachedTransform;

    protected override void OnEnable() => UpdateStartPos();

    /// <summary>Takes the target's present place as its rest position.</summary>
    public void UpdateStartPos() => m_StartPos = Target.LocalPosition;

    public void OnPress(bool isPressed) => StartMotion(isPressed ? m_StartPos + m_MotionPos : m_StartPos);

    public void OnDragOut() => StartMotion(m_StartPos);

    /// <summary>Replaces the running motion with one from where the target stands now to <paramref name="goal"/>.</summary>
    public void StartMotion(Vector3 goal)
    {
        if (!CachedSceneObject.ActiveInHierarchy) return;
        StopMotion();
        m_Motion = StartCoroutine(Move(Target.LocalPosition, goal));
    }

    /// <summary>Stops the motion where it is.</summary>
    public void StopMotion()
    {
        if (m_Motion != null) StopCoroutine(m_Motion);
        m_Motion = null;
    }

    private IEnumerator Move(Vector3 from, Vector3 goal)
    {
        var target = Target;
        float elapsed = 0f;
        while (elapsed < m_Duration)
        {
            float t = Math.Clamp(m_AnimCurveOfMotion.Evaluate(elapsed / m_Duration), 0f, 1f);
            target.LocalPosition = from + (goal - from) * t;
            yield return null;
            elapsed += Time.DeltaTime;
        }
        target.LocalPosition = goal;
        m_Motion = null;
    }

    public override void DisposeObject() => StopMotion();
}
