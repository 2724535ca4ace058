using Engine;

namespace Brindle;

/// <summary>
/// Base of every story display layer. A layer sets its direction flag while it presents the current
/// line and calls the completion action handed to it by the player when that presentation is over.
/// </summary>
public abstract class UIBaseVNLayer : SLayer
{
    /// <summary>Raised whenever any layer's direction flag is cleared through <see cref="EnableDirection"/>.</summary>
    public static readonly List<Action> OnFinishDirectionEvent = new();

    protected Routine? m_Coroutine;
    protected Action? m_EndCallback;
    protected bool m_IsEnableDirection;

    /// <summary>
    /// The direction flag. Clearing it tells any listener first, so they see the flag as it was;
    /// setting it is silent.
    /// </summary>
    public bool EnableDirection
    {
        get => m_IsEnableDirection;
        set
        {
            if (!value && OnFinishDirectionEvent.Count > 0)
            {
                // A copy, so a listener may unsubscribe while being told.
                foreach (var action in OnFinishDirectionEvent.ToArray()) action();
            }
            m_IsEnableDirection = value;
        }
    }

    /// <summary>Whether this layer is still presenting: flag set and its scene object active.</summary>
    public virtual bool IsEnableDirection() => m_IsEnableDirection && CachedSceneObject.ActiveSelf;

    /// <summary>Brings the current presentation to its end state at once.</summary>
    public abstract void FinishDirection();

    /// <summary>Story layers never take the back key and never count as the top layer.</summary>
    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
    }

    protected void StopVNCoroutine()
    {
        if (m_Coroutine != null) StopCoroutine(m_Coroutine);
        m_Coroutine = null;
    }

    /// <summary>Starts the layer's routine; one that already ended inside its first step is not kept.</summary>
    protected void StartVNCoroutine(System.Collections.IEnumerator routine)
    {
        var started = StartCoroutine(routine);
        if (!started.IsDone) m_Coroutine = started;
    }

    /// <summary>Stops the layer's routine without completing the line, clearing the flag if it was set.</summary>
    protected void StopDirection()
    {
        StopVNCoroutine();
        if (m_IsEnableDirection) EnableDirection = false;
    }

    protected void UpdateEndCallback(Action? action) => m_EndCallback = action;

    /// <summary>Calls the stored completion action once; it is forgotten before the call so it may store a new one.</summary>
    protected void ExecuteEndCallback()
    {
        var action = m_EndCallback;
        m_EndCallback = null;
        action?.Invoke();
    }
}
