namespace Engine;

/// <summary>
/// Hears the events of the clips played by an <see cref="Animation"/> on the same object. Each event names a
/// function; receivers act on the names they know and ignore the rest.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string functionName);

    /// <summary>Called once when a clip that does not loop reaches its end (after the events at its last frame).</summary>
    void OnAnimationFinished(AnimationState state) { }
}
