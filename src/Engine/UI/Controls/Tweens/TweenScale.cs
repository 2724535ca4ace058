using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens the object's local scale.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.One;

    public Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    protected override void OnUpdate(float v) => Value = Lerp(From, To, v);

    public static TweenScale Begin(SceneObject obj, float duration, Vector3 scale)
    {
        var t = BeginTween<TweenScale>(obj, duration);
        t.From = t.Value;
        t.To = scale;
        FinishIfInstant(t);
        return t;
    }
}
