/// <summary>
/// Sits on animated widgets; their clips call a hook by name on the last frame: one tells whoever listens
/// that the animation ended, the other switches the widget off.
/// </summary>
public sealed class EndAnimation : SObject, Engine.IAnimationEventReceiver
{
    public const string kEND_ANIMATION = "__END_ANIMATION__";
    public const string kEND_ANIMATION_INACTIVE = "__END_ANIMATION_INACTIVE_";

    public event Action? OnEndAnimation;

    /// <summary>What the animation player calls with a clip event's name.</summary>
    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case kEND_ANIMATION: __END_ANIMATION__(); break;
            case kEND_ANIMATION_INACTIVE: __END_ANIMATION_INACTIVE_(); break;
        }
    }

    public void __END_ANIMATION__() => OnEndAnimation?.Invoke();

    public void __END_ANIMATION_INACTIVE_() => CachedSceneObject.SetActive(false);

    public override void DisposeObject() => OnEndAnimation = null;
}
