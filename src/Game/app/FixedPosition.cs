using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Moves a widget toward the screen edge it is anchored to by the extra size of a taller (or wider) screen,
/// once, then removes itself.
/// </summary>
public sealed class FixedPosition : SObject
{
    public enum kTYPE
    {
        None = 0,
        Top = 1,
        Bottom = 2,
        HalfTop = 3,
        HalfBottom = 4,
        Left = 5,
        Right = 6,
    }

    public const float kSCREEN_OFFSET = 30f;

    public float m_StartDelay;
    public bool m_IsAutoStart = true;
    public bool m_IsUpdateNotch;
    public kTYPE m_Type = kTYPE.None;

    protected override void Start()
    {
        if (!m_IsAutoStart) return;
        if (m_StartDelay > 0f) StartCoroutine(DelayedUpdate());
        else UpdateFixedPosition();
    }

    private IEnumerator DelayedUpdate()
    {
        yield return YieldManager.Instance.GetYield(m_StartDelay);
        UpdateFixedPosition();
    }

    public void UpdateFixedPosition()
    {
        UpdatePosition();
        SceneObject.Destroy(this);
    }

    public void UpdatePosition(kTYPE type)
    {
        m_Type = type;
        UpdatePosition();
        SceneObject.Destroy(this);
    }

    public void UpdatePosition()
    {
        var move = MoveFor(m_Type, GameManager.ScreenOrientation, GameManager.FixPixel);
        if (move != Vector2.Zero) CachedTransform.LocalPosition += new Vector3(move, 0f);
        if (m_IsUpdateNotch && IsNotch()) UpdateNotch();
    }

    /// <summary>How far a widget of this type moves, with P the extra reference units on each side.</summary>
    public static Vector2 MoveFor(kTYPE type, ScreenOrientation orientation, Vector2 P)
    {
        if (GameManager.IsPortrait(orientation))
        {
            return type switch
            {
                kTYPE.Top => P,
                kTYPE.Bottom => -P,
                kTYPE.HalfTop => P * 0.5f,
                kTYPE.HalfBottom => -P * 0.5f,
                _ => Vector2.Zero,
            };
        }
        return type switch
        {
            kTYPE.Left => -P,
            kTYPE.Right => P,
            _ => Vector2.Zero,
        };
    }

    /// <summary>Notch handling is switched off.</summary>
    public bool IsNotch() => false;

    public void UpdateNotch() { }

    public override void DisposeObject() => Enabled = false;
}
