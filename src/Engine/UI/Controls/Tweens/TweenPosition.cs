using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens the object's local position.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From;
    public Vector3 To;

    public Vector3 Value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }

    protected override void OnUpdate(float v) => Value = Lerp(From, To, v);

    /// <summary>Moves the object from where it is to a local position over the given seconds.</summary>
    public static TweenPosition Begin(SceneObject obj, float duration, Vector3 position)
    {
        var t = BeginTween<TweenPosition>(obj, duration);
        t.From = t.Value;
        t.To = position;
        FinishIfInstant(t);
        return t;
    }
}
